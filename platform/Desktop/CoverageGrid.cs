namespace Prismhop.Desktop;

/// <summary>
/// Which square cells of a picture hold anything to show. A quarter ring, say, fills a fifth of
/// its square; drawn as one quad, a software renderer shades and blends every clear pixel of it
/// too. Drawn cell run by cell run, only the kept cells are. A cell is kept when any pixel in it,
/// or within one pixel of it, is not fully clear, so filtering at a kept cell's edge reads the
/// same pixels and a left-out cell could only ever have blended in nothing: the picture looks the same.
/// </summary>
public sealed class CoverageGrid
{
    /// <summary>Pictures smaller than this a side are drawn whole.</summary>
    public const int SmallestSide = 64;

    /// <summary>Pictures with more than this part of their cells kept are drawn whole: cutting them would save little.</summary>
    public const double MostKept = 0.6;

    readonly bool[] _kept;

    CoverageGrid(int cell, int columns, int rows, bool[] kept)
    {
        Cell = cell;
        Columns = columns;
        Rows = rows;
        _kept = kept;
        int n = 0;
        foreach (bool k in kept) n += k ? 1 : 0;
        KeptCells = n;
    }

    /// <summary>Side of a cell in pixels.</summary>
    public int Cell { get; }

    public int Columns { get; }

    public int Rows { get; }

    public int KeptCells { get; }

    public bool IsKept(int column, int row) => (uint)column < (uint)Columns && (uint)row < (uint)Rows && _kept[row * Columns + column];

    /// <summary>The grid of a picture of RGBA bytes, or null when it is small or mostly covered.</summary>
    public static CoverageGrid? Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < SmallestSide || height < SmallestSide || rgba.Length < width * height * 4) return null;
        int cell = Math.Min(width, height) >= 256 ? 32 : 16;
        int columns = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var kept = new bool[columns * rows];
        for (int y = 0; y < height; y++)
        {
            int row = y / cell;
            int rowFrom = y % cell == 0 ? Math.Max(0, row - 1) : row;
            int rowTo = y % cell == cell - 1 ? Math.Min(rows - 1, row + 1) : row;
            var line = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0; x < width; x++)
            {
                if (line[x * 4 + 3] == 0) continue;
                int column = x / cell;
                int columnFrom = x % cell == 0 ? Math.Max(0, column - 1) : column;
                int columnTo = x % cell == cell - 1 ? Math.Min(columns - 1, column + 1) : column;
                for (int r = rowFrom; r <= rowTo; r++)
                {
                    for (int c = columnFrom; c <= columnTo; c++) kept[r * columns + c] = true;
                }
            }
        }
        var grid = new CoverageGrid(cell, columns, rows, kept);
        return grid.KeptCells > MostKept * columns * rows ? null : grid;
    }
}
