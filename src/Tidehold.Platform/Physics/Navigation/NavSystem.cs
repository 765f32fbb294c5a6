using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>
/// Moves navigation agents over the baked grid: paths by A* (or straight when the way is clear), steering
/// with acceleration and braking so agents stop at their stopping distance, separation between agents,
/// and a final check that keeps every step on walkable cells. The grid is rebaked when static geometry
/// changes. Agents do not rotate; the owner turns them along <see cref="NavAgentState.Velocity"/>.
/// </summary>
internal sealed class NavSystem
{
    private const float _repathInterval = 0.2f;
    private const float _cornerReach = 0.15f;
    private readonly PhysicsWorld _world;
    private readonly NavGrid _grid = new();
    private readonly NavPathfinder _pathfinder = new();
    private readonly List<NavAgentState> _agents = [];
    private int _bakedVersion = -1;
    private double _lastBake;

    public NavSystem(PhysicsWorld world) => _world = world;

    public NavBakeSettings Settings { get; } = new();
    public NavGrid Grid => _grid;
    public IReadOnlyList<NavAgentState> Agents => _agents;

    public void Add(NavAgentState agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        _neighbours.Invalidate();
    }

    public void Remove(NavAgentState agent)
    {
        if (_agents.Remove(agent)) _neighbours.Invalidate();
    }

    private readonly NeighbourGrid _neighbours = new();
    private readonly List<int> _near = [];

    /// <summary>Bakes now if static geometry changed since the last bake.</summary>
    public void EnsureBaked()
    {
        if (_bakedVersion == _world.NavGeometryVersion) return;
        _grid.Bake(_world, Settings);
        _bakedVersion = _world.NavGeometryVersion;
        _lastBake = Now;
    }

    /// <summary>Game time (s); rebakes wait <see cref="RebakeInterval"/> after the last one.</summary>
    public double Now { get; set; }

    /// <summary>Least time (s) between two bakes caused by changing geometry.</summary>
    public double RebakeInterval { get; set; } = 0.5;

    /// <summary>Steps every agent (tests and tools; agents of the engine step themselves).</summary>
    public void Update(float dt)
    {
        Now += dt;
        for (int i = 0; i < _agents.Count; i++) Step(_agents[i], dt);
    }

    /// <summary>Steers one agent through one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(NavAgentState agent, float dt)
    {
        if (dt <= 0) return;
        if (_bakedVersion != _world.NavGeometryVersion && (_bakedVersion < 0 || Now - _lastBake >= RebakeInterval)) EnsureBaked();
        Steer(agent, dt);
    }

    private void Steer(NavAgentState agent, float dt)
    {
        if (!agent.Enabled)
        {
            agent.Velocity = Vector3.Zero;
            return;
        }
        Vector3 pos = agent.Position;
        Vector3 desired = Vector3.Zero;
        bool arrived = false;
        if (!_grid.IsWalkableAt(pos))
        {
            // Pushed off the walkable ground (a knockback): walk back to the nearest cell if it is close.
            // The way on is unknown from here, so it has not arrived anywhere.
            if (agent.HasDestination) agent.RemainingDistance = float.PositiveInfinity;
            if (_grid.NearestWalkable(pos, 3f, out int back)) desired = Toward(pos, _grid.CellCenter(back), agent.Speed);
        }
        else if (agent.HasDestination && !agent.IsStopped)
        {
            agent.RepathTimer -= dt;
            if (agent.PathVersion != _bakedVersion || !agent.HasPath || (agent.PathDirty && agent.RepathTimer <= 0)) Repath(agent);
            // No way there (no walkable cell near the goal): it stays put without counting as arrived.
            float remaining = agent.HasPath ? Remaining(agent, pos) : float.PositiveInfinity;
            agent.RemainingDistance = remaining;
            float toGo = remaining - agent.StoppingDistance;
            if (!agent.HasPath) desired = Vector3.Zero;
            else if (toGo <= 1e-3f) arrived = true;
            else if (agent.Corner == agent.Corners.Count - 1 && Flat(agent.Corners[agent.Corner] - pos).Length() < _cornerReach
                     && Flat(agent.Destination - agent.Corners[agent.Corner]).Length() > _cornerReach)
                arrived = true;   // the end of a path that stops short of an unreachable destination
            else
            {
                Vector3 corner = agent.Corners[agent.Corner];
                // Brake so the agent comes to rest at its stopping distance.
                float speed = Math.Min(agent.Speed, MathF.Sqrt(2f * agent.Acceleration * toGo));
                desired = Toward(pos, corner, speed);
            }
        }
        bool onGrid = _grid.IsWalkableAt(pos);
        Vector3 apart = onGrid ? Separation(agent) : Vector3.Zero;
        if (arrived && apart == Vector3.Zero)
        {
            agent.Velocity = Vector3.Zero;
            return;
        }
        desired += apart * (2f * agent.Speed);
        Vector3 v = MoveTowards(agent.Velocity, desired, agent.Acceleration * dt);
        agent.Velocity = Constrain(agent, pos, v, dt);
    }

    private void Repath(NavAgentState agent)
    {
        agent.PathDirty = false;
        agent.RepathTimer = _repathInterval;
        agent.PathVersion = _bakedVersion;
        agent.PathGoal = agent.Destination;
        agent.Corners.Clear();
        agent.Corner = 0;
        Vector3 goal = agent.Destination;
        if (!_grid.TryGetCell(agent.Position, out int start)) return;
        if (!_grid.IsWalkableAt(goal))
        {
            // Aim for the walkable point nearest the destination, as far as the grid reaches.
            if (!_grid.NearestWalkable(goal, 50f, out int near)) return;
            var c = _grid.CellCenter(near);
            goal = new Vector3(c.X, c.Y, c.Z);
        }
        if (_grid.LineOfSight(agent.Position, goal))
        {
            agent.Corners.Add(goal);
            return;
        }
        _grid.TryGetCell(goal, out int goalCell);
        _pathfinder.FindPath(_grid, start, goalCell, goal, agent.Corners);
    }

    private static float Remaining(NavAgentState agent, Vector3 pos)
    {
        var corners = agent.Corners;
        while (agent.Corner < corners.Count - 1 && Flat(corners[agent.Corner] - pos).Length() < _cornerReach) agent.Corner++;
        // Distance to the true destination counts, not to the reachable end of the path.
        float total = Flat(corners[agent.Corner] - pos).Length();
        for (int i = agent.Corner + 1; i < corners.Count; i++) total += Flat(corners[i] - corners[i - 1]).Length();
        float direct = Flat(agent.Destination - pos).Length();
        return Math.Max(total, direct);
    }

    // Neighbours come from a grid of the agents' positions filed once per frame and are measured at their
    // live positions, so the push is the one comparing every pair gives (summed cell by cell, in a fixed
    // order), at the cost of the few agents nearby.
    private Vector3 Separation(NavAgentState agent)
    {
        _neighbours.Refresh(_agents, Now);
        _near.Clear();
        _neighbours.Near(agent.Position, _near);
        Vector3 push = Vector3.Zero;
        for (int n = 0; n < _near.Count; n++)
        {
            var other = _agents[_near[n]];
            if (ReferenceEquals(other, agent) || !other.Enabled) continue;
            Vector3 d = Flat(agent.Position - other.Position);
            float reach = agent.Radius + other.Radius;
            float squared = d.LengthSquared();
            if (squared >= reach * reach) continue;
            float dist = MathF.Sqrt(squared);
            // Coincident agents split along a fixed axis so the result does not depend on iteration order.
            Vector3 dir = dist > 1e-4f ? d / dist : (agent.Position.X <= other.Position.X ? -Vector3.UnitX : Vector3.UnitX);
            push += dir * (1f - dist / reach);
        }
        _near.Clear();
        return push;
    }

    // Each step must end on a walkable cell reachable from the current one; otherwise try sliding along
    // one axis, otherwise stand still.
    private Vector3 Constrain(NavAgentState agent, Vector3 pos, Vector3 v, float dt)
    {
        if (v.LengthSquared() < 1e-10f) return Vector3.Zero;
        bool onGrid = _grid.TryGetCell(pos, out int from) && _grid.IsWalkable(from);
        if (TryStep(agent, pos, v * dt, from, onGrid)) return v;
        var vx = new Vector3(v.X, 0, 0);
        if (TryStep(agent, pos, vx * dt, from, onGrid)) return vx;
        var vz = new Vector3(0, 0, v.Z);
        if (TryStep(agent, pos, vz * dt, from, onGrid)) return vz;
        return Vector3.Zero;
    }

    private bool TryStep(NavAgentState agent, Vector3 pos, Vector3 delta, int from, bool onGrid)
    {
        if (delta.LengthSquared() < 1e-12f) return false;
        Vector3 next = pos + delta;
        if (!_grid.TryGetCell(next, out int cell) || !_grid.IsWalkable(cell))
        {
            if (onGrid) return false;
            // Off the grid only the walk back toward the nearest cell moves the agent.
            agent.Position = next;
            return true;
        }
        if (onGrid && cell != from && !_grid.Connected(from, cell)) return false;
        agent.Position = new Vector3(next.X, _grid.Height(cell) + agent.BaseOffset, next.Z);
        return true;
    }

    private static Vector3 Toward(Vector3 from, Vector3 to, float speed)
    {
        Vector3 d = Flat(to - from);
        float len = d.Length();
        return len > 1e-5f ? d * (speed / len) : Vector3.Zero;
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? target : current + d * (maxDelta / len);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
