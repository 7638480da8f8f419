/*
 * Checks the arithmetic of UI layout: canvas scale factors, rectangles placed by anchors and
 * pivot, nested and scaled parents, and grid cells. Anchored positions and CanvasRect count y
 * upwards from the bottom, while ScreenRect is in pixels with y down from the top, so many
 * expected values involve a flip against the 960 pixel screen height. Rectangles are mostly read
 * straight after the objects are built; grid cells need a Layout call or a stepped frame first.
 * The Grid helper builds the panel that the grid tests share.
 */
using System.Numerics;
using static Prismhop.Engine.Tests.Ui.UiTestScene;

namespace Prismhop.Engine.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Compares to three decimals, since scale factors and the sizes divided by them are rarely
    /// exact in float.
    /// </summary>
    static void Near(float expected, float actual) => Assert.Equal(expected, actual, 3);

    static void Near(RectF expected, RectF actual)
    {
        Near(expected.X, actual.X);
        Near(expected.Y, actual.Y);
        Near(expected.Width, actual.Width);
        Near(expected.Height, actual.Height);
    }

    /// <summary>
    /// Match 0 takes the width ratio and 1 the height ratio. Halfway, ratios 1 and 0.5 give 0.7071,
    /// the square root of their product and not the average 0.75. In the last case both ratios are
    /// 2, so the match makes no difference.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 1080, 960, 0f, 1f)]
    [InlineData(1080, 1920, 1080, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 1080, 960, 0.5f, 0.70710677f)]
    [InlineData(800, 600, 1600, 1200, 0.3f, 2f)]
    public void A_fitting_canvas_scales_by_width_height_or_a_blend(float refW, float refH, int screenW, int screenH, float match, float expected)
    {
        var w = new World();
        w.Screen.Resize(screenW, screenH);
        var canvas = new SceneObject("c").Add<Canvas>(c =>
        {
            c.ReferenceSize = new Vector2(refW, refH);
            c.MatchHeight = match;
        });
        Near(expected, canvas.ScaleFactor);
        Near(screenW / expected, canvas.Size.X);
        Near(screenH / expected, canvas.Size.Y);
    }

    [Fact]
    public void A_fixed_pixel_canvas_ignores_the_screen_size()
    {
        var w = new World();
        var canvas = new SceneObject("c").Add<Canvas>(c =>
        {
            c.Scaling = CanvasScaling.FixedPixels;
            c.PixelScale = 2f;
        });
        // Resized after the canvas was made: the factor stays 2, but the size follows the screen,
        // 2000 / 2 by 100 / 2.
        w.Screen.Resize(2000, 100);
        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(1000, 50), canvas.Size);
    }

    /// <summary>
    /// Worked for "centred": the middle lies at x 270 + 10 = 280, so the left edge is 280 - 50 =
    /// 230. Its height from the bottom is 480 + 20 = 500, so the top edge is at 525, or 960 - 525 =
    /// 435 from the top. Where anchors are apart, the size delta is added to the stretched size:
    /// 540 - 20 = 520.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Rects => new()
    {
        // name, anchor min, anchor max, pivot, size delta, anchored position, screen rect (x, y from top-left)
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(230, 435, 100, 50) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-20, -40), Vector2.Zero, new(10, 20, 520, 920) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(100, 50), new(5, -5), new(5, 5, 100, 50) },
        { "bottom-right pivot", new(1, 0), new(1, 0), new(1, 0), new(60, 30), new(-10, 10), new(470, 920, 60, 30) },
        { "stretched across the top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 80), Vector2.Zero, new(0, 0, 540, 80) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void A_rect_is_placed_by_anchors_pivot_size_and_position(string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 position, RectF expected)
    {
        _ = new World();
        var canvas = Canvas();
        var rect = new SceneObject(name, canvas.Transform).Add<UiRect>(r =>
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = pivot;
            r.SizeDelta = size;
            r.AnchoredPosition = position;
        });
        Near(expected, rect.ScreenRect);
    }

    [Fact]
    public void A_child_is_placed_in_its_parent_and_scaled_with_it()
    {
        _ = new World();
        var canvas = Canvas();
        var parent = new SceneObject("parent", canvas.Transform).Add<UiRect>(r => r.Place(new(0.5f, 0.5f), new(200, 200)));
        // A plain object between the two passes the parent's rectangle through.
        var group = new SceneObject("group", parent.Transform);
        // Anchor and pivot both sit at the top-right corner. The parent spans x 170..370 and y
        // 380..580, so the child starts at 370 - 50 = 320 and 380. Counted from the bottom, its
        // lower edge is at 960 - 430 = 530.
        var child = new SceneObject("child", group.Transform).Add<UiRect>(r => r.Place(Vector2.One, new(50, 50), Vector2.Zero, Vector2.One));
        Near(new RectF(320, 380, 50, 50), child.ScreenRect);
        Near(new RectF(320, 530, 50, 50), child.CanvasRect);

        // The parent grows about its centre to 400 x 400, and the child's pixels double with it,
        // while its own Size stays in unscaled units.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new RectF(70, 280, 400, 400), parent.ScreenRect);
        Near(new RectF(370, 280, 100, 100), child.ScreenRect);
        Assert.Equal(new Vector2(50, 50), child.Size);
    }

    [Fact]
    public void Canvas_units_become_pixels_by_the_scale_factor()
    {
        _ = new World();
        // 1080 x 1920 on the 540 x 960 screen: half a pixel per unit.
        var canvas = new SceneObject("c").Add<Canvas>(c => c.ReferenceSize = new Vector2(1080, 1920));
        var rect = new SceneObject("r", canvas.Transform).Add<UiRect>(r => r.Place(new(0, 1), new(200, 100), new(40, -60), new(0, 1)));
        Near(new RectF(20, 30, 100, 50), rect.ScreenRect);
        // The canvas is 960 / 0.5 = 1920 units high. The top edge lies 60 below that at 1860, and
        // the bottom edge 100 lower at 1760.
        Near(new RectF(40, 1760, 200, 100), rect.CanvasRect);
    }

    /// <summary>
    /// Builds a centred panel with a grid and the given number of children. The cells get no
    /// placement of their own, so where they end up is the grid's doing once it has laid them out.
    /// </summary>
    static (UiGrid Grid, List<UiRect> Cells) Grid(int children, Action<UiGrid> configure)
    {
        var canvas = Canvas();
        // The panel covers x 100..440, y 330..630 on the screen.
        var panel = new SceneObject("panel", canvas.Transform);
        panel.Add<UiRect>(r => r.Place(new(0.5f, 0.5f), new(340, 300)));
        var grid = panel.Add(configure);
        var cells = new List<UiRect>();
        for (int i = 0; i < children; i++) cells.Add(new SceneObject($"cell{i}", panel.Transform).Add<UiRect>());
        return (grid, cells);
    }

    /// <summary>
    /// Columns start at 100 + 5 and advance by 100 + 10; rows start at 330 + 7 and advance by 80 +
    /// 5. Index 4 is the second column of the second row: x 105 + 110 = 215, y 337 + 85 = 422.
    /// </summary>
    [Theory]
    [InlineData(0, 105, 337)]
    [InlineData(1, 215, 337)]
    [InlineData(2, 325, 337)]
    [InlineData(3, 105, 422)]
    [InlineData(4, 215, 422)]
    public void A_grid_with_fixed_columns_fills_rows_from_the_top_left(int index, float x, float y)
    {
        var w = new World();
        var (_, cells) = Grid(5, g =>
        {
            g.CellSize = new Vector2(100, 80);
            g.Spacing = new Vector2(10, 5);
            g.Padding = new UiPadding(5, 0, 7, 0);
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
        });
        w.Step(Frame);
        Near(new RectF(x, y, 100, 80), cells[index].ScreenRect);
        // The child keeps its pivot: its anchored position is measured to its centre.
        if (index == 4) Assert.Equal(new Vector2(165, -132), cells[4].AnchoredPosition);
    }

    [Fact]
    public void A_grid_skips_inactive_children_and_centres_its_block()
    {
        var w = new World();
        var (grid, cells) = Grid(4, g =>
        {
            g.CellSize = new Vector2(100, 80);
            g.Spacing = new Vector2(10, 5);
            g.ConstraintCount = 3;
            g.ChildAlignment = TextAlign.Centre;
        });
        cells[0].Object.SetActive(false);
        // Cell 1 takes the first slot, because the inactive cell 0 leaves no gap. The block starts
        // at x 100 + (340 - 320) / 2 = 110 and y 330 + (300 - 80) / 2 = 440. The frame stepped
        // afterwards must give the same place again.
        grid.Layout();
        // Three cells: a block 320 x 80 centred in 340 x 300.
        Near(new RectF(110, 440, 100, 80), cells[1].ScreenRect);
        Near(new RectF(330, 440, 100, 80), cells[3].ScreenRect);
        w.Step(Frame);
        Near(new RectF(110, 440, 100, 80), cells[1].ScreenRect);
    }

    /// <summary>
    /// Flexible ignores the count and fits the width: 335 remain after padding, and (335 + 10) /
    /// 110 gives 3 whole columns. A fixed column count is capped by the number of children but not
    /// by the width. Two fixed rows for 7 children need 7 / 2 rounded up, 4 columns.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 2, 7, 3)]
    [InlineData(GridConstraint.FixedColumnCount, 4, 7, 4)]
    [InlineData(GridConstraint.FixedColumnCount, 4, 2, 2)]
    [InlineData(GridConstraint.FixedRowCount, 2, 7, 4)]
    public void Grid_columns_follow_the_constraint(GridConstraint constraint, int count, int children, int columns)
    {
        _ = new World();
        // No children are created, since ColumnsFor is given their number and the width as
        // arguments.
        var (grid, _) = Grid(0, g =>
        {
            g.CellSize = new Vector2(100, 80);
            g.Spacing = new Vector2(10, 5);
            g.Padding = new UiPadding(5, 0, 0, 0);
            g.Constraint = constraint;
            g.ConstraintCount = count;
        });
        Assert.Equal(columns, grid.ColumnsFor(children, 340));
    }
}
