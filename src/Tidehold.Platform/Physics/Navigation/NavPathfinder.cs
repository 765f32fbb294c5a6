/*
 * Turns a start and goal cell of a NavGrid into a short list of world-space corners. FindPath
 * drives it: Open records a cell's cost and parent and queues it, Pop hands back the cheapest
 * queued cell, and the parent links, walked back from the end cell, fill the cell list that Smooth
 * thins into the caller's list. The searches share their buffers, so one instance runs one search
 * at a time.
 */
using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>
/// A* over the grid's walkable cells (8 neighbours, no corner cutting), then the path is pulled straight
/// wherever the grid allows. Buffers are kept between searches, so a search allocates nothing once warm.
/// An unreachable goal yields the path to the reachable cell closest to it.
/// </summary>
internal sealed class NavPathfinder
{
    private const float _diagonal = 1.41421356f;
    private float[] _cost = [];
    private int[] _parent = [];
    /// <summary>
    /// Search number that last touched each cell; cost, parent and closed flag count only when it
    /// equals the current search, which spares clearing the arrays.
    /// </summary>
    private int[] _stamp = [];
    private bool[] _closed = [];
    private int[] _heap = [];
    private float[] _heapKey = [];
    private int _heapCount;
    private int _search;
    private readonly List<int> _cells = [];

    /// <summary>
    /// False, with corners emptied, only if the start is not walkable. Costs are in cells, not
    /// metres.
    /// </summary>
    public bool FindPath(NavGrid grid, int start, int goal, Vector3 goalPoint, List<Vector3> corners)
    {
        corners.Clear();
        if (!grid.IsWalkable(start)) return false;
        Ensure(grid.CellCount);
        // Must follow Ensure, which resets the number to 0: new stamps are also 0, so searching as
        // 0 would make untouched cells look visited at cost 0.
        _search++;
        _heapCount = 0;
        int width = grid.Width;
        int gx = goal % width, gz = goal / width;
        Open(start, 0f, Heuristic(start, gx, gz, width), -1);
        int best = start;
        float bestH = Heuristic(start, gx, gz, width);
        while (_heapCount > 0)
        {
            int cell = Pop();
            // A cell reached more cheaply is queued again and its older entry stays; the cheaper
            // one pops first and closes the cell, so the older is dropped here.
            if (_closed[cell]) continue;
            _closed[cell] = true;
            float h = Heuristic(cell, gx, gz, width);
            if (h < bestH)
            {
                bestH = h;
                best = cell;
            }
            if (cell == goal) break;
            int x = cell % width, z = cell / width;
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = x + dx, nz = z + dz;
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)grid.Depth) continue;
                    int next = nz * width + nx;
                    if (!grid.IsWalkable(next) || !grid.Connected(cell, next)) continue;
                    // A diagonal step needs both cells beside it walkable.
                    if (dx != 0 && dz != 0 && (!grid.IsWalkable(z * width + nx) || !grid.IsWalkable(nz * width + x))) continue;
                    float g = _cost[cell] + (dx != 0 && dz != 0 ? _diagonal : 1f);
                    if (_stamp[next] == _search && (_closed[next] || g >= _cost[next])) continue;
                    Open(next, g, g + Heuristic(next, gx, gz, width), cell);
                }
            }
        }
        _cells.Clear();
        // The start's parent is -1, which ends the walk.
        for (int c = best; c >= 0; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();
        Vector3 end = best == goal ? goalPoint : grid.CellCenter(best);
        Smooth(grid, end, corners);
        return true;
    }

    // Keeps only the cells where the straight line breaks, then the end point itself.
    private void Smooth(NavGrid grid, Vector3 end, List<Vector3> corners)
    {
        if (_cells.Count == 0) return;
        Vector3 anchor = grid.CellCenter(_cells[0]);
        int i = 0;
        while (i < _cells.Count - 1)
        {
            // The next cell is taken without a sight test, so each round advances. If cell 0 sees
            // up to cell 3 of 0 to 6, cell 3 becomes a corner and the next anchor.
            int far = i + 1;
            while (far + 1 < _cells.Count && grid.LineOfSight(anchor, grid.CellCenter(_cells[far + 1]))) far++;
            if (far == _cells.Count - 1) break;
            anchor = grid.CellCenter(_cells[far]);
            corners.Add(anchor);
            i = far;
        }
        corners.Add(end);
    }

    /// <summary>
    /// Cheapest cost on an open grid, so never above the real one: 5 cells by 2 gives 5 + 0.414 × 2
    /// = 5.83, which is 3 straight and 2 diagonal steps.
    /// </summary>
    private static float Heuristic(int cell, int gx, int gz, int width)
    {
        int dx = Math.Abs(cell % width - gx), dz = Math.Abs(cell / width - gz);
        return Math.Max(dx, dz) + (_diagonal - 1f) * Math.Min(dx, dz);
    }

    private void Ensure(int count)
    {
        if (_cost.Length >= count) return;
        // A grid that grows now and then (ground coming and going) settles on one size soon rather than at each step.
        count = Math.Max(count, _cost.Length + _cost.Length / 2);
        _cost = new float[count];
        _parent = new int[count];
        _stamp = new int[count];
        _closed = new bool[count];
        // Each cell is expanded at most once and queues at most 8 neighbours, so this holds them
        // all plus the start.
        _heap = new int[count * 8 + 8];
        _heapKey = new float[count * 8 + 8];
        _search = 0;
    }

    private void Open(int cell, float g, float f, int parent)
    {
        if (_stamp[cell] != _search)
        {
            _stamp[cell] = _search;
            _closed[cell] = false;
        }
        _cost[cell] = g;
        _parent[cell] = parent;
        if (_heapCount == _heap.Length) return;
        int i = _heapCount++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            if (_heapKey[up] <= f) break;
            _heap[i] = _heap[up];
            _heapKey[i] = _heapKey[up];
            i = up;
        }
        _heap[i] = cell;
        _heapKey[i] = f;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the gap at the root, sinking below smaller
    /// keys.
    /// </summary>
    private int Pop()
    {
        int top = _heap[0];
        int last = --_heapCount;
        if (last == 0) return top;
        int cell = _heap[last];
        float key = _heapKey[last];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && _heapKey[child + 1] < _heapKey[child]) child++;
            if (_heapKey[child] >= key) break;
            _heap[i] = _heap[child];
            _heapKey[i] = _heapKey[child];
            i = child;
        }
        _heap[i] = cell;
        _heapKey[i] = key;
        return top;
    }
}
