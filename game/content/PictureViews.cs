using System.Numerics;
using Prismhop.Engine;

namespace Prismhop.Game.Content;

/// <summary>Puts a picture on an object at a chosen size in world units.</summary>
internal static class PictureViews
{
    /// <summary>Adds a sprite view and scales the object so the picture is <paramref name="worldWidth"/> units wide.</summary>
    public static SpriteView Add(SceneObject obj, Sprite sprite, float worldWidth, int order, Colour? tint = null)
    {
        var view = obj.Add<SpriteView>(v =>
        {
            v.Sprite = sprite;
            v.SortingOrder = order;
            if (tint is { } t) v.Tint = t;
        });
        float scale = worldWidth / MathF.Max(sprite.Size.X, 1e-3f);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        return view;
    }
}
