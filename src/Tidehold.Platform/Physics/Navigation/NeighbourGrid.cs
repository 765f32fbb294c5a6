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
    private const float _margin = 1f;
    private readonly Dictionary<long, (int Start, int Count)> _cells = [];
    private long[] _sorted = [];
    private int _count;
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
        if (_sorted.Length < _count) _sorted = new long[Math.Max(_count, _sorted.Length * 2)];
        float widest = 0f;
        for (int i = 0; i < _count; i++) widest = Math.Max(widest, agents[i].Radius);
        _cellSize = 2f * widest + _margin;
        // Cell in the high bits, list index in the low ones: one sort groups by cell, in list order.
        for (int i = 0; i < _count; i++) _sorted[i] = (Key(agents[i].Position) << 20) | (uint)i;
        Array.Sort(_sorted, 0, _count);
        _cells.Clear();
        int start = 0;
        for (int i = 1; i <= _count; i++)
        {
            if (i < _count && _sorted[i] >> 20 == _sorted[start] >> 20) continue;
            _cells[_sorted[start] >> 20] = (start, i - start);
            start = i;
        }
    }

    /// <summary>Adds the list indices of agents filed in the 3 × 3 cells around <paramref name="p"/>.</summary>
    public void Near(Vector3 p, List<int> into)
    {
        int cx = Cell(p.X), cz = Cell(p.Z);
        for (int dz = -1; dz <= 1; dz++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (!_cells.TryGetValue(Pack(cx + dx, cz + dz), out var cell)) continue;
                for (int i = cell.Start; i < cell.Start + cell.Count; i++) into.Add((int)(_sorted[i] & 0xFFFFF));
            }
        }
    }

    private int Cell(float v) => (int)MathF.Floor(v / _cellSize);

    private long Key(Vector3 p) => Pack(Cell(p.X), Cell(p.Z));

    // 21 bits per axis (about ±1,000 km at 1 m cells), leaving 20 bits for the index.
    private static long Pack(int x, int z) => ((long)(x & 0x1FFFFF) << 21) | (uint)(z & 0x1FFFFF);
}
