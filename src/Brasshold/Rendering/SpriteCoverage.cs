namespace Brasshold.Desktop.Rendering;

/// <summary>
/// Which parts of a picture have anything in them: level 0 cut into square cells, and per row of
/// cells the first and last cell that a drawn pixel could take colour from (a clear texel within
/// a few texels of the cell counts, so bilinear reads of level 0 and level 1 are inside). Drawing
/// only those cells shows the same pixels, since a clear premultiplied texel adds nothing when
/// blended, and a software rasteriser neither shades nor reads the rest. The column edges of all
/// rows are kept apart too: a rotated picture is cut at every one of them in every row, so
/// neighbouring pieces share whole edges and leave no seam.
/// </summary>
internal sealed class SpriteCoverage
{
    /// <summary>Cell side in texels of level 0.</summary>
    public const int Cell = 32;

    // Texels around a cell that count as inside it: bilinear at level 1 reaches 3 level-0 texels out.
    const int Reach = 4;

    SpriteCoverage(int rows, short[] first, short[] last, short[] edges, int width, int height)
    {
        this.rows = rows;
        this.first = first;
        this.last = last;
        this.edges = edges;
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public int rows { get; }

    /// <summary>Per row of cells (top row first), its first and last cell with anything in reach; first &gt; last when none.</summary>
    public short[] first { get; }

    public short[] last { get; }

    /// <summary>Every row's span edges, in cells, sorted and distinct.</summary>
    public short[] edges { get; }

    /// <summary>
    /// The coverage of premultiplied pixels (alpha fourth), or null when cutting would leave at
    /// least nine tenths of the picture or it is smaller than two cells each way.
    /// </summary>
    public static SpriteCoverage? Of(ReadOnlySpan<byte> pixels, int width, int height)
    {
        if (width < 2 * Cell && height < 2 * Cell) return null;
        int columns = (width + Cell - 1) / Cell, rows = (height + Cell - 1) / Cell;
        var used = new bool[rows * columns];
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width * 4, width * 4);
            int rowFrom = Math.Max(0, y - Reach) / Cell, rowTo = Math.Min(height - 1, y + Reach) / Cell;
            for (var x = 0; x < width; x++)
            {
                if (row[x * 4 + 3] == 0) continue;
                int colFrom = Math.Max(0, x - Reach) / Cell, colTo = Math.Min(width - 1, x + Reach) / Cell;
                for (var r = rowFrom; r <= rowTo; r++)
                    for (var c = colFrom; c <= colTo; c++)
                        used[r * columns + c] = true;
                // The rest of this texel's cell reach is marked; skip to the next cell edge less the reach.
                var next = (x / Cell + 1) * Cell - Reach - 1;
                if (next > x) x = next;
            }
        }
        var first = new short[rows];
        var last = new short[rows];
        var kept = 0;
        var edgeSet = new SortedSet<short>();
        for (var r = 0; r < rows; r++)
        {
            short f = -1, l = -2;
            for (var c = 0; c < columns; c++)
            {
                if (!used[r * columns + c]) continue;
                if (f < 0) f = (short)c;
                l = (short)c;
            }
            if (f < 0) f = 0; // empty: first > last
            first[r] = f;
            last[r] = l;
            if (l >= f)
            {
                kept += l - f + 1;
                edgeSet.Add(f);
                edgeSet.Add((short)(l + 1));
            }
        }
        if (kept * 10 >= rows * columns * 9) return null;
        var edges = new short[edgeSet.Count];
        edgeSet.CopyTo(edges);
        return new SpriteCoverage(rows, first, last, edges, width, height);
    }
}
