using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>Rules for baking the walkable grid.</summary>
internal sealed class NavBakeSettings
{
    /// <summary>Cell edge in metres.</summary>
    public float CellSize { get; set; } = 0.5f;
    /// <summary>Agents keep this far (m) from edges and obstacles.</summary>
    public float AgentRadius { get; set; } = 0.4f;
    /// <summary>Highest height difference (m) between neighbouring cells that an agent walks over.</summary>
    public float StepHeight { get; set; } = 0.35f;
    /// <summary>Steepest walkable surface, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>Layers whose static colliders are ground; other static colliders are obstacles.</summary>
    public int WalkableLayers { get; set; } = PhysicsWorld.AllLayers;
    /// <summary>Layers whose colliders, triggers included, make the cells under them unwalkable (water).</summary>
    public int BlockingLayers { get; set; } = 1 << 4;
    /// <summary>Largest area baked, metres per side, around the static geometry's centre.</summary>
    public float MaxExtent { get; set; } = 400f;
}

/// <summary>
/// A height grid of walkable cells, baked by casting rays down onto the static geometry: a cell is walkable
/// when the first static thing under it is ground on a walkable layer that is flat enough, at least
/// <see cref="NavBakeSettings.AgentRadius"/> from any edge, obstacle or step taller than
/// <see cref="NavBakeSettings.StepHeight"/>. Water has no ground, so no cell over it is walkable.
/// </summary>
internal sealed class NavGrid
{
    private float[] _height = [];
    private bool[] _walkable = [];

    public int Width { get; private set; }
    public int Depth { get; private set; }
    public float CellSize { get; private set; } = 0.5f;
    public float StepHeight { get; private set; } = 0.35f;
    public Vector2 Origin { get; private set; }
    public int CellCount => Width * Depth;

    public bool IsWalkable(int cell) => (uint)cell < (uint)_walkable.Length && _walkable[cell];
    public float Height(int cell) => _height[cell];

    public void Bake(PhysicsWorld world, NavBakeSettings settings)
    {
        CellSize = settings.CellSize;
        StepHeight = settings.StepHeight;
        if (!StaticBounds(world, out Vector3 min, out Vector3 max))
        {
            Width = Depth = 0;
            _height = [];
            _walkable = [];
            return;
        }
        Vector3 mid = (min + max) * 0.5f;
        float half = settings.MaxExtent * 0.5f;
        min = Vector3.Max(min, mid - new Vector3(half));
        max = Vector3.Min(max, mid + new Vector3(half));
        Origin = new Vector2(min.X, min.Z);
        Width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / CellSize));
        _height = new float[Width * Depth];
        var open = new bool[Width * Depth];
        float top = max.Y + 1f, drop = max.Y - min.Y + 2f;
        float slopeCos = StrictMath.Cos(settings.MaxSlope * MathF.PI / 180f);
        int walkable = settings.WalkableLayers, blocking = settings.BlockingLayers;
        Func<PhysicsShape, bool> bakeFilter = s => (s.NavStatic && s.Body.Motion == BodyMotion.Static)
            || (blocking & (1 << s.Layer)) != 0;
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int cell = z * Width + x;
                Vector3 c = CellCenter(x, z, top);
                if (!world.Raycast(c, -Vector3.UnitY, drop, PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, out var hit, bakeFilter))
                {
                    _height[cell] = float.NaN;
                    continue;
                }
                _height[cell] = hit.Point.Y;
                var s = hit.Shape;
                open[cell] = !s.IsTrigger && (blocking & (1 << s.Layer)) == 0 && (walkable & (1 << s.Layer)) != 0 && hit.Normal.Y >= slopeCos;
            }
        }
        _walkable = Erode(open, (int)MathF.Ceiling(settings.AgentRadius / CellSize - 0.25f));
    }

    public bool TryGetCell(Vector3 p, out int cell)
    {
        int x = (int)MathF.Floor((p.X - Origin.X) / CellSize);
        int z = (int)MathF.Floor((p.Z - Origin.Y) / CellSize);
        cell = -1;
        if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) return false;
        cell = z * Width + x;
        return true;
    }

    public bool IsWalkableAt(Vector3 p) => TryGetCell(p, out int cell) && _walkable[cell];

    public Vector3 CellCenter(int cell) => CellCenter(cell % Width, cell / Width, _height[cell]);

    public Vector3 CellCenter(int x, int z, float y)
        => new(Origin.X + (x + 0.5f) * CellSize, y, Origin.Y + (z + 0.5f) * CellSize);

    /// <summary>Nearest walkable cell within <paramref name="maxDistance"/> metres, searched ring by ring.</summary>
    public bool NearestWalkable(Vector3 p, float maxDistance, out int cell)
    {
        cell = -1;
        if (Width == 0) return false;
        int cx = Math.Clamp((int)MathF.Floor((p.X - Origin.X) / CellSize), 0, Width - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Z - Origin.Y) / CellSize), 0, Depth - 1);
        int rings = (int)MathF.Ceiling(maxDistance / CellSize);
        float best = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            for (int z = cz - r; z <= cz + r; z++)
            {
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r) continue;
                    if ((uint)x >= (uint)Width || (uint)z >= (uint)Depth) continue;
                    int i = z * Width + x;
                    if (!_walkable[i]) continue;
                    var c = CellCenter(x, z, p.Y);
                    float d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z));
                    if (d < best)
                    {
                        best = d;
                        cell = i;
                    }
                }
            }
            // A hit in ring r may still lose to one in ring r + 1 at a corner; one more ring settles it.
            if (cell >= 0 && r > 0 && best <= (r * CellSize) * (r * CellSize)) break;
        }
        return cell >= 0 && best <= maxDistance * maxDistance + CellSize * CellSize;
    }

    /// <summary>Whether an agent walks straight from <paramref name="a"/> to <paramref name="b"/> over walkable cells
    /// with no step taller than the step height.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b)
    {
        if (!TryGetCell(a, out int prev) || !_walkable[prev]) return false;
        var delta = new Vector2(b.X - a.X, b.Z - a.Z);
        int samples = (int)MathF.Ceiling(delta.Length() / (CellSize * 0.5f));
        for (int i = 1; i <= samples; i++)
        {
            float t = (float)i / samples;
            var p = new Vector3(a.X + delta.X * t, 0, a.Z + delta.Y * t);
            if (!TryGetCell(p, out int cell) || !_walkable[cell]) return false;
            if (cell != prev && MathF.Abs(_height[cell] - _height[prev]) > StepHeight) return false;
            prev = cell;
        }
        return true;
    }

    public bool Connected(int a, int b) => MathF.Abs(_height[a] - _height[b]) <= StepHeight;

    private static bool StaticBounds(PhysicsWorld world, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        var bodies = world.Bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var solids = bodies[i].Solids;
            for (int j = 0; j < solids.Count; j++)
            {
                var s = solids[j];
                if (!s.NavStatic || s.Body.Motion != BodyMotion.Static) continue;
                var box = s.Jitter!.WorldBoundingBox;
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
                any = true;
            }
        }
        return any;
    }

    // A cell stays open only if every cell within the agent radius is open ground at a reachable height.
    private bool[] Erode(bool[] open, int radius)
    {
        var result = new bool[open.Length];
        for (int z = 0; z < Depth; z++)
        {
            for (int x = 0; x < Width; x++)
            {
                int cell = z * Width + x;
                if (!open[cell]) continue;
                bool ok = true;
                for (int dz = -radius; dz <= radius && ok; dz++)
                {
                    for (int dx = -radius; dx <= radius && ok; dx++)
                    {
                        if (dx * dx + dz * dz > radius * radius + radius) continue;
                        int nx = x + dx, nz = z + dz;
                        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) { ok = false; break; }
                        int n = nz * Width + nx;
                        ok = open[n] && MathF.Abs(_height[n] - _height[cell]) <= StepHeight;
                    }
                }
                result[cell] = ok;
            }
        }
        return result;
    }
}
