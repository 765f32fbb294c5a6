using System.Numerics;

namespace Tidehold.Platform.Physics;

/// <summary>One agent's steering state. Positions are the agent's feet, world space, metres.</summary>
internal sealed class NavAgentState
{
    public Vector3 Position { get; set; }
    public Vector3 Destination { get; private set; }
    public bool HasDestination { get; private set; }
    /// <summary>m/s</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>m/s²</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>The agent stops once it is this close (m) to its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Agents keep apart by their radii (m).</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Height of the agent's position above the ground (m).</summary>
    public float BaseOffset { get; set; }
    public bool Enabled { get; set; } = true;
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
    internal int PathVersion { get; set; } = -1;

    public void SetDestination(Vector3 destination)
    {
        Destination = destination;
        if (!HasDestination || Vector3.DistanceSquared(destination, PathGoal) > 0.25f * 0.25f) PathDirty = true;
        HasDestination = true;
    }

    public void ResetPath()
    {
        HasDestination = false;
        Corners.Clear();
        Corner = 0;
        RemainingDistance = 0;
    }
}
