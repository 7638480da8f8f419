using System.Numerics;

namespace Prismhop.Engine;

public enum GridConstraint
{
    /// <summary>As many columns as fit the grid's width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Space kept free inside a layout's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom);

/// <summary>
/// Lays out the active children that have a rect in cells, row by row from the top-left, in
/// sibling order. Each child is anchored at the grid's top-left corner and sized to the cell; its
/// own pivot is kept. The block of cells sits in the grid's rectangle (less the padding) by
/// <see cref="ChildAlignment"/>. The layout runs every frame before input and drawing, and on
/// <see cref="Layout"/>.
/// </summary>
public sealed class UiGrid : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public UiPadding Padding { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.FixedColumnCount;

    /// <summary>Columns (or rows) with a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get; set; } = 2;

    public TextAlign ChildAlignment { get; set; } = TextAlign.TopLeft;

    /// <summary>Places the children now, from the grid's current rectangle.</summary>
    public void Layout() => Layout(UiLayout.FrameOf(Object, out _).Size);

    /// <summary>Columns used for <paramref name="count"/> children in a rectangle <paramref name="width"/> wide.</summary>
    public int ColumnsFor(int count, float width)
    {
        int columns;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                break;
            case GridConstraint.FixedRowCount:
                columns = (count + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount);
                break;
            default:
                float step = CellSize.X + Spacing.X;
                float free = width - Padding.Left - Padding.Right + Spacing.X;
                columns = step > 0f ? (int)MathF.Floor(free / step + 1e-4f) : 1;
                break;
        }
        return Math.Clamp(columns, 1, Math.Max(1, count));
    }

    internal void Layout(Vector2 size)
    {
        var children = Transform;
        int count = 0;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var o = children.Child(i).Object;
            if (o.ActiveInHierarchy && o.Get<UiRect>() is not null) count++;
        }
        if (count == 0) return;
        int columns = ColumnsFor(count, size.X);
        int rows = (count + columns - 1) / columns;
        var cell = CellSize;
        var spacing = Spacing;
        float blockWidth = columns * cell.X + (columns - 1) * spacing.X;
        float blockHeight = rows * cell.Y + (rows - 1) * spacing.Y;
        var align = ChildAlignment.Fraction();
        float startX = Padding.Left + (size.X - Padding.Left - Padding.Right - blockWidth) * align.X;
        float startY = Padding.Top + (size.Y - Padding.Top - Padding.Bottom - blockHeight) * align.Y;
        int index = 0;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var o = children.Child(i).Object;
            if (!o.ActiveInHierarchy) continue;
            var rect = o.Get<UiRect>();
            if (rect is null) continue;
            int column = index % columns;
            int row = index / columns;
            index++;
            var pivot = rect.Pivot;
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = new Vector2(0, 1);
            rect.SizeDelta = cell;
            rect.AnchoredPosition = new Vector2(
                startX + column * (cell.X + spacing.X) + pivot.X * cell.X,
                -(startY + row * (cell.Y + spacing.Y)) - (1f - pivot.Y) * cell.Y);
        }
    }
}
