/*
 * Checks which cells CoverageGrid keeps of a mostly clear picture, and that drawing only those
 * gives the same image. The first tests work on bare pixel arrays without a window. The last draws
 * a quarter ring twice with one presenter, switching TrimClear between the frames, and compares
 * the two pictures.
 */
using System.Numerics;
using Prismhop.Engine;
using Prismhop.Game.Assets;

namespace Prismhop.Desktop.Tests;

/// <summary>Mostly clear pictures drawn as their kept cells look as the whole quads did.</summary>
public sealed class CoverageGridTests
{
    static byte[] Clear(int w, int h) => new byte[w * h * 4];

    /// <summary>
    /// Sets the alpha byte alone and leaves the colour black, so a cell is kept for its alpha, not
    /// its colour.
    /// </summary>
    static void Dot(byte[] rgba, int w, int x, int y) => rgba[(y * w + x) * 4 + 3] = 255;

    [Theory]
    // A pixel inside a cell keeps that cell alone; on a cell's edge, the neighbour across it too
    // (filtering there reads it); on a corner, the three cells round it.
    [InlineData(40, 40, new[] { 2 * 8 + 2 })]
    [InlineData(32, 40, new[] { 2 * 8 + 1, 2 * 8 + 2 })]
    [InlineData(31, 40, new[] { 2 * 8 + 1, 2 * 8 + 2 })]
    [InlineData(47, 47, new[] { 2 * 8 + 2, 2 * 8 + 3, 3 * 8 + 2, 3 * 8 + 3 })]
    [InlineData(0, 0, new[] { 0 })]
    public void A_cell_is_kept_where_a_pixel_in_it_or_next_to_it_shows(int x, int y, int[] kept)
    {
        var rgba = Clear(128, 128);
        Dot(rgba, 128, x, y);
        var grid = CoverageGrid.Of(rgba, 128, 128)!;
        Assert.Equal(16, grid.Cell);
        var found = new List<int>();
        for (int r = 0; r < grid.Rows; r++)
        {
            for (int c = 0; c < grid.Columns; c++)
            {
                // Cells are numbered row by row, eight to a row for 128 pixels, and found in
                // rising order, as the expected lists are written. Pixel (47, 47) is the last of
                // cell (2, 2) both ways, so 18, 19, 26 and 27 are kept. Pixel (0, 0) has no
                // neighbours beyond the picture and keeps cell 0 alone.
                if (grid.IsKept(c, r)) found.Add(r * grid.Columns + c);
            }
        }
        Assert.Equal(kept, found);
    }

    [Fact]
    public void Small_and_mostly_covered_pictures_are_drawn_whole()
    {
        // Wholly clear, yet null: the size alone rules this picture out.
        Assert.Null(CoverageGrid.Of(Clear(32, 32), 32, 32));
        var full = Clear(128, 128);
        for (int y = 0; y < 128; y++)
        {
            // 100 of 128 columns reach into 7 of the 8 cell columns, so 56 of 64 cells would be
            // kept and little saved.
            for (int x = 0; x < 100; x++) Dot(full, 128, x, y);
        }
        Assert.Null(CoverageGrid.Of(full, 128, 128));
        Assert.NotNull(CoverageGrid.Of(Clear(128, 128), 128, 128));
    }

    [SkippableTheory]
    [InlineData(0f, false, false)]
    [InlineData(37f, false, false)]
    [InlineData(200f, true, false)]
    [InlineData(123f, false, true)]
    public void A_quarter_ring_drawn_as_its_cells_looks_as_the_whole_quad_did(float turn, bool mirrorX, bool mirrorY)
    {
        const int width = 400, height = 400;
        using var window = TestWindow.Open(width, height);
        Log.ToStandardError = false;
        var world = new World(5);
        world.Screen.Resize(width, height);
        var presenter = new RaylibPresenter();
        world.Presenter = presenter;
        var camera = new SceneObject("camera") { Tag = Camera.MainTag };
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Add<Camera>(c =>
        {
            c.OrthographicSize = 5f;
            c.Background = new Colour(0.1f, 0.2f, 0.6f);
        });
        var arc = new SceneObject("arc");
        arc.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        arc.Transform.LocalScale = new Vector3(mirrorX ? -1f : 1f, mirrorY ? -1f : 1f, 1f);
        arc.Add<SpriteView>(v =>
        {
            v.Sprite = new Sprite("Arc", ObstaclePainter.Arc().ToTexture("Arc"), null, null, 73f);
            v.Tint = new Colour(1f, 0.25f, 0.55f);
        });

        ScreenImage Draw(bool trim)
        {
            // Must be set before the step, which draws the captured frame.
            presenter.TrimClear = trim;
            presenter.CaptureNextFrame(readPixels: true);
            world.Step(1 / 60.0);
            return presenter.LastCapture!;
        }

        var whole = Draw(false);
        // The counter runs on over frames, so it is read between the two drawings and only its
        // growth is tested.
        long before = presenter.TrimmedRuns;
        var cells = Draw(true);
        Assert.True(presenter.TrimmedRuns > before, "the arc was drawn as cells");
        presenter.Dispose();
        int differ = 0, shown = 0;
        for (int i = 0; i < whole.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(whole.Rgba[i] - cells.Rgba[i]), Math.Max(Math.Abs(whole.Rgba[i + 1] - cells.Rgba[i + 1]), Math.Abs(whole.Rgba[i + 2] - cells.Rgba[i + 2])));
            if (d > 2) differ++;
            // The background's red is about 25 of 255 and the arc's tint is full red, so this
            // counts arc pixels. Without it two empty pictures would pass as equal.
            if (whole.Rgba[i] > 128) shown++;
        }
        Assert.True(shown > 2000, $"the arc shows ({shown} pixels)");
        Assert.True(differ <= 4, $"{differ} pixels differ");
    }
}
