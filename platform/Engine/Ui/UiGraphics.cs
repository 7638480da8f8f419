using System.Numerics;

namespace Prismhop.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlign
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Centre,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

public static class TextAlignExtensions
{
    /// <summary>The alignment as fractions of the rectangle from its top-left corner: (0, 0) top-left, (1, 1) bottom-right.</summary>
    public static Vector2 Fraction(this TextAlign align)
    {
        int i = (int)align;
        return new Vector2(i % 3 * 0.5f, i / 3 * 0.5f);
    }
}

/// <summary>Something drawn with a colour that animation can drive.</summary>
public interface IColourTarget
{
    Colour Colour { get; set; }
}

/// <summary>A UI element that draws in its rectangle (fills the parent's rectangle when its object has no rect of its own).</summary>
public abstract class UiGraphic : Component, IColourTarget
{
    public Colour Colour { get; set; } = Colour.White;

    /// <summary>Whether the pointer hits it: over it the pointer counts as over the UI, and it catches presses.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Hidden graphics are neither drawn nor hit (a toggle hides its on-graphic this way).</summary>
    public bool Visible { get; set; } = true;
}

/// <summary>A string drawn in a rectangle.</summary>
public sealed class UiText : UiGraphic
{
    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;

    public Font? Font { get; set; }

    public bool Outline { get; set; }

    public Colour OutlineColour { get; set; } = Colour.Black;

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    public bool Shadow { get; set; }

    public Colour ShadowColour { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Shadow offset in canvas units, y up.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);
}

/// <summary>A sprite (or a plain coloured rectangle without one).</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle keeping its proportions, centred.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A whole texture, or part of it by <see cref="UvRect"/>.</summary>
public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions from its top-left corner.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}
