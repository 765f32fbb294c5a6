namespace Tidehold.Desktop.Rendering;

/// <summary>A rectangle of whole tiles: columns <see cref="X"/> to <see cref="X"/> + <see cref="Width"/> - 1, rows likewise.</summary>
public readonly record struct TileRect(int X, int Y, int Width, int Height);

/// <summary>
/// Which tiles of a square map something was drawn into: up to 64 x 64 tiles, a bit each. Marked by areas
/// of the map (0..1 on both axes), read back as a few rectangles covering every marked tile, so that what
/// moving things drew can be put back with a handful of copies.
/// </summary>
public sealed class ShadowTiles
{
    private readonly ulong[] _rows;
    private readonly ulong _full;

    public ShadowTiles(int tilesPerSide)
    {
        if (tilesPerSide is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(tilesPerSide), "1 to 64 tiles a side");
        Side = tilesPerSide;
        _rows = new ulong[tilesPerSide];
        _full = tilesPerSide == 64 ? ulong.MaxValue : (1UL << tilesPerSide) - 1;
    }

    public int Side { get; }

    /// <summary>Marked tiles.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (ulong row in _rows) n += System.Numerics.BitOperations.PopCount(row);
            return n;
        }
    }

    public bool IsEmpty
    {
        get
        {
            foreach (ulong row in _rows)
                if (row != 0) return false;
            return true;
        }
    }

    public bool IsMarked(int x, int y) => (uint)x < (uint)Side && (uint)y < (uint)Side && (_rows[y] & (1UL << x)) != 0;

    /// <summary>Marks every tile the area from (<paramref name="u0"/>, <paramref name="v0"/>) to (<paramref name="u1"/>,
    /// <paramref name="v1"/>) touches; the parts outside 0..1 are dropped.</summary>
    public void Mark(float u0, float v0, float u1, float v1)
    {
        if (!(u1 >= 0 && v1 >= 0 && u0 <= 1 && v0 <= 1 && u0 <= u1 && v0 <= v1)) return;
        int x0 = Math.Clamp((int)MathF.Floor(u0 * Side), 0, Side - 1), x1 = Math.Clamp((int)MathF.Floor(u1 * Side), 0, Side - 1);
        int y0 = Math.Clamp((int)MathF.Floor(v0 * Side), 0, Side - 1), y1 = Math.Clamp((int)MathF.Floor(v1 * Side), 0, Side - 1);
        ulong bits = (x1 - x0 == 63 ? ulong.MaxValue : ((1UL << (x1 - x0 + 1)) - 1)) << x0;
        for (int y = y0; y <= y1; y++) _rows[y] |= bits & _full;
    }

    public void MarkAll()
    {
        Array.Fill(_rows, _full);
    }

    public void Clear() => Array.Clear(_rows);

    /// <summary>
    /// Rectangles that together cover exactly the marked tiles, into <paramref name="rects"/> (cleared first): each
    /// row's runs of marked tiles, a run merged with the same run in the rows below it.
    /// </summary>
    public void Rects(List<TileRect> rects)
    {
        rects.Clear();
        Span<ulong> left = stackalloc ulong[Side];
        _rows.CopyTo(left);
        for (int y = 0; y < Side; y++)
        {
            while (left[y] != 0)
            {
                int x = System.Numerics.BitOperations.TrailingZeroCount(left[y]);
                int width = System.Numerics.BitOperations.TrailingZeroCount(~(left[y] >> x));
                if (width > 64 - x) width = 64 - x;
                ulong run = (width == 64 ? ulong.MaxValue : ((1UL << width) - 1)) << x;
                int height = 1;
                while (y + height < Side && (left[y + height] & run) == run) height++;
                for (int r = y; r < y + height; r++) left[r] &= ~run;
                rects.Add(new TileRect(x, y, width, height));
            }
        }
    }

    /// <summary>Makes this the same as <paramref name="other"/>.</summary>
    public void CopyFrom(ShadowTiles other)
    {
        if (other.Side != Side) throw new ArgumentException("maps of other sizes", nameof(other));
        other._rows.CopyTo(_rows, 0);
    }
}
