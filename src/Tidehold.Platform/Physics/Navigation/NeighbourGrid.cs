using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>
/// Agents filed by square cells of the ground plane, rebuilt once per frame (when the clock moves or an
/// agent joins or leaves). Cells are wider than any two agents' reach by a margin, so agents that moved a
/// little since the filing are still found among the 3 × 3 cells around a point. Nothing is allocated once
/// the arrays have grown to the crowd.
/// </summary>
internal sealed class NeighbourGrid
{
    // Agents move a few centimetres per frame; a knockback that throws one further is found again next frame.
    private const float _margin = 0.25f;
    private long[] _sorted = [];
    // The filled cells, ascending, and where each one's agents start in _sorted (one more entry at the end).
    private long[] _cellKeys = [];
    private int[] _cellStarts = [];
    private int _count, _cellCount;
    private float _cellSize = 1f;
    private double _filedAt = double.NaN;
    private bool _stale = true;

    public void Invalidate() => _stale = true;

    public void Refresh(List<NavAgentState> agents, double now)
    {
        if (!_stale && now == _filedAt) return;
        _stale = false;
        _filedAt = now;
        _count = agents.Count;
        if (_sorted.Length < _count)
        {
            int size = Math.Max(_count, _sorted.Length * 2);
            _sorted = new long[size];
            _cellKeys = new long[size];
            _cellStarts = new int[size + 1];
        }
        float widest = 0f;
        for (int i = 0; i < _count; i++) widest = Math.Max(widest, agents[i].Radius);
        _cellSize = 2f * widest + _margin;
        // Cell in the high bits, list index in the low ones: one sort groups by cell, in list order.
        for (int i = 0; i < _count; i++) _sorted[i] = (Key(agents[i].Position) << 20) | (uint)i;
        Array.Sort(_sorted, 0, _count);
        _cellCount = 0;
        for (int i = 0; i < _count; i++)
        {
            long key = _sorted[i] >> 20;
            if (_cellCount > 0 && _cellKeys[_cellCount - 1] == key) continue;
            _cellKeys[_cellCount] = key;
            _cellStarts[_cellCount++] = i;
        }
        _cellStarts[_cellCount] = _count;
    }

    /// <summary>Adds the list indices of agents filed in the 3 × 3 cells around <paramref name="p"/>.</summary>
    public void Near(Vector3 p, List<int> into)
    {
        int cx = Cell(p.X), cz = Cell(p.Z);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int cell = Array.BinarySearch(_cellKeys, 0, _cellCount, Pack(cx + dx, cz + dz));
                if (cell < 0) continue;
                for (int i = _cellStarts[cell]; i < _cellStarts[cell + 1]; i++) into.Add((int)(_sorted[i] & 0xFFFFF));
            }
        }
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cellSize);

    private long Key(Vector3 p) => Pack(Cell(p.X), Cell(p.Z));

    // 21 bits per axis (about ±1,000 km at 1 m cells), leaving 20 bits for the index.
    private static long Pack(int x, int z) => ((long)(x & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
