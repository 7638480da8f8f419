using System.Numerics;

namespace Prismhop.Game.Assets;

/// <summary>
/// A chunky 5x7 block letter set of our own, drawn as a distance field (union of square cells),
/// so that letters get smooth outlines and shadows like any other shape. Upper case, digits, ?!.-
/// </summary>
public static class BlockFont
{
    public const int Columns = 5;
    public const int Rows = 7;

    static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "##.##", "##.##", "#####", "##.##", "##.##", "##.##"],
        ['B'] = ["####.", "##.##", "##.##", "####.", "##.##", "##.##", "####."],
        ['C'] = [".####", "##...", "##...", "##...", "##...", "##...", ".####"],
        ['D'] = ["####.", "##.##", "##.##", "##.##", "##.##", "##.##", "####."],
        ['E'] = ["#####", "##...", "##...", "####.", "##...", "##...", "#####"],
        ['F'] = ["#####", "##...", "##...", "####.", "##...", "##...", "##..."],
        ['G'] = [".####", "##...", "##...", "##.##", "##.##", "##.##", ".####"],
        ['H'] = ["##.##", "##.##", "##.##", "#####", "##.##", "##.##", "##.##"],
        ['I'] = ["#####", ".###.", ".###.", ".###.", ".###.", ".###.", "#####"],
        ['J'] = ["..###", "...##", "...##", "...##", "##.##", "##.##", ".###."],
        ['K'] = ["##.##", "##.##", "####.", "###..", "####.", "##.##", "##.##"],
        ['L'] = ["##...", "##...", "##...", "##...", "##...", "##...", "#####"],
        ['M'] = ["#...#", "##.##", "#####", "#####", "##.##", "##.##", "##.##"],
        ['N'] = ["##.##", "###.#", "#####", "#####", "##.##", "##.##", "##.##"],
        ['O'] = [".###.", "##.##", "##.##", "##.##", "##.##", "##.##", ".###."],
        ['P'] = ["####.", "##.##", "##.##", "####.", "##...", "##...", "##..."],
        ['Q'] = [".###.", "##.##", "##.##", "##.##", "##.##", "####.", ".####"],
        ['R'] = ["####.", "##.##", "##.##", "####.", "####.", "##.##", "##.##"],
        ['S'] = [".####", "##...", "##...", ".###.", "...##", "...##", "####."],
        ['T'] = ["#####", ".###.", ".###.", ".###.", ".###.", ".###.", ".###."],
        ['U'] = ["##.##", "##.##", "##.##", "##.##", "##.##", "##.##", ".###."],
        ['V'] = ["##.##", "##.##", "##.##", "##.##", "##.##", ".###.", "..#.."],
        ['W'] = ["##.##", "##.##", "##.##", "#####", "#####", "##.##", "#...#"],
        ['X'] = ["##.##", "##.##", ".###.", "..#..", ".###.", "##.##", "##.##"],
        ['Y'] = ["##.##", "##.##", "##.##", ".###.", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "...##", "..##.", ".###.", ".##..", "##...", "#####"],
        ['0'] = [".###.", "##.##", "##.##", "##.##", "##.##", "##.##", ".###."],
        ['1'] = [".##..", "###..", ".##..", ".##..", ".##..", ".##..", "####."],
        ['2'] = [".###.", "##.##", "...##", "..##.", ".##..", "##...", "#####"],
        ['3'] = ["####.", "...##", "...##", ".###.", "...##", "...##", "####."],
        ['4'] = ["##.##", "##.##", "##.##", "#####", "...##", "...##", "...##"],
        ['5'] = ["#####", "##...", "####.", "...##", "...##", "##.##", ".###."],
        ['6'] = [".###.", "##...", "##...", "####.", "##.##", "##.##", ".###."],
        ['7'] = ["#####", "...##", "...##", "..##.", "..##.", ".##..", ".##.."],
        ['8'] = [".###.", "##.##", "##.##", ".###.", "##.##", "##.##", ".###."],
        ['9'] = [".###.", "##.##", "##.##", ".####", "...##", "...##", ".###."],
        ['?'] = [".###.", "##.##", "...##", "..##.", ".##..", ".....", ".##.."],
        ['!'] = [".##..", ".##..", ".##..", ".##..", ".##..", ".....", ".##.."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".....", ".##.."],
        ['-'] = [".....", ".....", ".....", "####.", ".....", ".....", "....."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Width in cells of a glyph, trimmed of empty columns on the right (narrow ! and ?).</summary>
    static int GlyphWidth(char c)
    {
        if (c == ' ') return 3;
        var rows = Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];
        var w = 0;
        foreach (var row in rows)
            for (var x = 0; x < row.Length; x++)
                if (row[x] == '#') w = Math.Max(w, x + 1);
        return w;
    }

    /// <summary>Lays out a line of text as a grid of filled cells (one cell of spacing between letters).</summary>
    public static bool[,] Layout(string text)
    {
        var widths = new int[text.Length];
        var total = 0;
        for (var i = 0; i < text.Length; i++)
        {
            widths[i] = GlyphWidth(char.ToUpperInvariant(text[i]));
            total += widths[i] + (i > 0 ? 1 : 0);
        }

        var grid = new bool[Math.Max(total, 1), Rows];
        var at = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = char.ToUpperInvariant(text[i]);
            var rows = Glyphs.TryGetValue(c, out var g) ? g : Glyphs['?'];
            for (var y = 0; y < Rows; y++)
                for (var x = 0; x < widths[i]; x++)
                    if (x < rows[y].Length && rows[y][x] == '#') grid[at + x, y] = true;
            at += widths[i] + 1;
        }

        return grid;
    }

    /// <summary>Size in pixels of a line at a cell size.</summary>
    public static Vector2 Measure(string text, float cell) => new(Layout(text).GetLength(0) * cell, Rows * cell);
}

/// <summary>
/// A line of block letters as a shape: the union of its filled cells, each grown by a hair so that
/// neighbouring cells join without seams, optionally slanted for a forward-leaning italic.
/// </summary>
public readonly struct BlockText : IShape
{
    readonly bool[,] _cells;
    readonly Vector2 _origin;
    readonly float _cell;
    readonly float _slant;
    readonly float _reach;

    /// <param name="origin">Top-left corner of the text.</param>
    /// <param name="reach">How far outside the letters distances must be right (outline plus shadow).</param>
    public BlockText(string text, Vector2 origin, float cell, float slant = 0, float reach = 0)
    {
        _cells = BlockFont.Layout(text);
        _origin = origin;
        _cell = cell;
        _slant = slant;
        _reach = reach;
        var w = _cells.GetLength(0) * cell;
        var h = BlockFont.Rows * cell;
        var lean = MathF.Abs(slant) * h;
        Bounds = new BoxF(origin.X - lean, origin.Y, origin.X + w + lean, origin.Y + h);
    }

    public BoxF Bounds { get; }

    public float Distance(Vector2 p)
    {
        var q = p - _origin;
        // Slant around the baseline: higher rows shift right.
        q.X += (q.Y - BlockFont.Rows * _cell) * _slant;
        var cx = (int)MathF.Floor(q.X / _cell);
        var cy = (int)MathF.Floor(q.Y / _cell);
        var span = (int)MathF.Ceiling(_reach / _cell) + 1;
        var best = _reach + _cell * 2;
        var w = _cells.GetLength(0);
        var half = new Vector2(_cell * 0.5f + 0.6f);
        for (var y = Math.Max(cy - span, 0); y <= Math.Min(cy + span, BlockFont.Rows - 1); y++)
        {
            for (var x = Math.Max(cx - span, 0); x <= Math.Min(cx + span, w - 1); x++)
            {
                if (!_cells[x, y]) continue;
                var c = new Vector2((x + 0.5f) * _cell, (y + 0.5f) * _cell);
                var d = Vector2.Abs(q - c) - half;
                var dist = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
                if (dist < best) best = dist;
            }
        }

        return best;
    }
}
