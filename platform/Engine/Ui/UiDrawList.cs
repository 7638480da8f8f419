using System.Numerics;

namespace Prismhop.Engine;

public enum UiDrawKind
{
    Image,
    RawImage,
    Text,
}

/// <summary>
/// One UI graphic ready to draw: everything in screen pixels (origin top-left, y down) with the
/// state tint already applied to <see cref="Colour"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public UiGraphic Graphic;

    /// <summary>The control the graphic belongs to (its own object's or the nearest above), if any.</summary>
    public UiControl? Control;

    public UiControlState State;

    /// <summary>Whether this is the target graphic of the selected control (marked by <see cref="SelectionFrame"/>).</summary>
    public bool IsSelected;

    public UiSelectionFrame SelectionFrame;
    public Canvas Canvas;

    /// <summary>Where to draw (for an image that preserves its aspect, the fitted part of its rectangle).</summary>
    public RectF Rect;

    /// <summary>The whole rectangle, where the pointer hits.</summary>
    public RectF HitRect;

    /// <summary>The point to turn about, in pixels.</summary>
    public Vector2 Pivot;

    /// <summary>Degrees, counter-clockwise as seen on the screen.</summary>
    public float Angle;

    public Colour Colour;
    public bool RaycastTarget;

    public Sprite? Sprite;
    public Texture? Texture;
    public RectF UvRect;

    public string? Text;

    /// <summary>Font size in pixels.</summary>
    public float FontSize;

    public TextAlign Alignment;
    public Font? Font;
    public bool Outline;
    public Colour OutlineColour;

    /// <summary>Outline thickness in pixels.</summary>
    public float OutlineWidth;

    public bool Shadow;
    public Colour ShadowColour;

    /// <summary>Shadow offset in pixels, y down.</summary>
    public Vector2 ShadowOffset;
}

/// <summary>The visible UI graphics in draw order (later items are on top); reused frame after frame.</summary>
public sealed class UiDrawList
{
    UiDrawItem[] _items = new UiDrawItem[64];

    public int Count { get; private set; }

    public ref readonly UiDrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    internal void Add(in UiDrawItem item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = item;
    }
}
