using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>One agent's steering state. Positions are the agent's feet, world space, metres.</summary>
internal sealed class NavAgentState : IRecycledState
{
    public NavAgentState() => Reset();

    public Vector3 Position { get; set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    /// <summary>m/s</summary>
    public float Speed { get; set; }
    /// <summary>m/s²</summary>
    public float Acceleration { get; set; }
    /// <summary>The agent stops once it is this close (m) to its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Agents keep apart by their radii (m).</summary>
    public float Radius { get; set; }
    /// <summary>Height of the agent's position above the ground (m).</summary>
    public float BaseOffset { get; set; }
    public bool Enabled { get; set; }
    public bool IsStopped { get; set; }
    /// <summary>m/s, world space; zero while disabled, stopped or arrived.</summary>
    public Vector3 Velocity { get; internal set; }
    /// <summary>Path length (m) still to go; 0 without a destination; +∞ while it has a destination but no
    /// path to it (off the grid, or no walkable cell near the goal), so it never reads as arrived.</summary>
    public float RemainingDistance { get; internal set; }
    public bool HasPath => Corners.Count > 0;

    internal List<Vector3> Corners { get; } = [];
    internal int Corner { get; set; }
    internal Vector3 PathGoal { get; set; }
    internal float RepathTimer { get; set; }
    internal bool PathDirty { get; set; }
    internal int PathVersion { get; set; }

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        if (!HasDestination || Vector3.DistanceSquared(destination, PathGoal) > 0.25f * 0.25f) PathDirty = true;
        HasDestination = true;
    }

    /// <summary>As new: the defaults, no destination, no path.</summary>
    public void Reset()
    {
        Position = Destination = PathGoal = Velocity = default;
        Speed = 3.5f;
        Acceleration = 8f;
        StoppingDistance = BaseOffset = RepathTimer = 0f;
        Radius = 0.5f;
        Enabled = true;
        IsStopped = PathDirty = false;
        PathVersion = -1;
        ResetPath();
    }

    public void ResetPath()
    {
        HasDestination = false;
        Corners.Clear();
        Corner = 0;
        RemainingDistance = 0;
    }
}
