using System.Numerics;

namespace Prismhop.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public sealed class SpriteView : DrawnView
{
    /// <summary>The picture; nothing is drawn without one.</summary>
    public Sprite? Sprite;

    /// <summary>Mirrors the picture left to right about the pivot.</summary>
    public bool FlipX;

    /// <summary>Mirrors the picture top to bottom about the pivot.</summary>
    public bool FlipY;

    /// <summary>The sprite's rectangle around the pivot, flips applied; empty without a sprite.</summary>
    public override (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (Sprite is null) return (Vector2.Zero, Vector2.Zero);
            var (min, max) = Sprite.Bounds;
            if (FlipX) (min.X, max.X) = (-max.X, -min.X);
            if (FlipY) (min.Y, max.Y) = (-max.Y, -min.Y);
            return (min, max);
        }
    }

    internal override bool TryBuild(in CameraFrame camera, ref DrawCommand command)
    {
        var sprite = Sprite;
        if (sprite is null) return false;
        var (min, max) = sprite.Bounds;
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        float fx = FlipX ? -1f : 1f;
        float fy = FlipY ? -1f : 1f;
        Place(camera, new Vector2(centre.X * fx, centre.Y * fy), new Vector2(half.X * fx, 0f), new Vector2(0f, half.Y * fy), ref command);
        command.Kind = DrawKind.Sprite;
        command.Texture = sprite.Texture;
        command.Source = sprite.Region;
        return true;
    }
}
