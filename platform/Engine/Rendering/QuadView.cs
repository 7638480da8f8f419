using System.Numerics;

namespace Prismhop.Engine;

/// <summary>
/// A flat rectangle centred on its object, drawn with a material (a background, for instance).
/// Without a texture of its own it shows the material's texture, or plain colour.
/// </summary>
public sealed class QuadView : DrawnView
{
    /// <summary>Width and height in world units, before the transform's scale.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The picture stretched over the quad; falls back to the material's texture.</summary>
    public Texture? Texture;

    public override (Vector2 Min, Vector2 Max) LocalBounds => (-Size * 0.5f, Size * 0.5f);

    internal override bool TryBuild(in CameraFrame camera, ref DrawCommand command)
    {
        var half = Size * 0.5f;
        Place(camera, Vector2.Zero, new Vector2(half.X, 0f), new Vector2(0f, half.Y), ref command);
        var texture = Texture ?? Material?.Texture;
        command.Kind = DrawKind.Quad;
        command.Texture = texture;
        command.Source = texture is null ? default : new RectI(0, 0, texture.Width, texture.Height);
        return true;
    }
}
