using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

/// <summary>
/// Walks its object over the scene's walkable ground toward <see cref="Destination"/>, around static
/// obstacles and apart from other agents, braking to rest at <see cref="StoppingDistance"/>. It never steps
/// off walkable ground by itself (a knockback may still push it there). Disabling it stops it at once.
/// </summary>
public sealed class NavMeshAgent : Component, IFrameStep
{
    [Serialized] private float _speed = 3.5f;
    [Serialized] private float _acceleration = 8f;
    [Serialized] private float _angularSpeed = 120f;
    [Serialized] private float _stoppingDistance;
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _baseOffset;
    [Serialized] private bool _updateRotation = true;
    private readonly NavAgentState _state = new();
    private long _syncedPose = -1;

    /// <summary>m/s.</summary>
    public float Speed { get => _speed; set => _speed = value; }
    /// <summary>m/s².</summary>
    public float Acceleration { get => _acceleration; set => _acceleration = value; }
    /// <summary>Turn rate toward the walking direction, degrees per second.</summary>
    public float AngularSpeed { get => _angularSpeed; set => _angularSpeed = value; }
    /// <summary>m.</summary>
    public float StoppingDistance { get => _stoppingDistance; set => _stoppingDistance = value; }
    /// <summary>Agents keep this far (m) apart from each other's centres, added.</summary>
    public float Radius { get => _radius; set => _radius = value; }
    /// <summary>Height of the object's position above the ground (m).</summary>
    public float BaseOffset { get => _baseOffset; set => _baseOffset = value; }
    public bool UpdateRotation { get => _updateRotation; set => _updateRotation = value; }

    public Vector3 Destination
    {
        get => _state.Destination;
        set => SetDestination(value);
    }

    /// <summary>Holds the agent where it is while set; the destination is kept.</summary>
    public bool IsStopped
    {
        get => _state.IsStopped;
        set => _state.IsStopped = value;
    }

    /// <summary>m/s, world space; zero while disabled, stopped or arrived.</summary>
    public Vector3 Velocity => IsActiveAndEnabled ? _state.Velocity : Vector3.Zero;

    /// <summary>Metres still to walk along the current path; +∞ while there is a destination but no path to it
    /// (off the walkable ground, or nothing walkable near the goal), so such an agent never counts as arrived.</summary>
    public float RemainingDistance => _state.RemainingDistance;

    public bool HasPath => _state.HasPath;

    public bool SetDestination(Vector3 target)
    {
        _state.SetDestination(target);
        return true;
    }

    public void ResetPath() => _state.ResetPath();

    /// <summary>Moves the agent to <paramref name="position"/> at once.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        _state.Position = position;
        _state.Velocity = Vector3.Zero;
        _syncedPose = Transform.PoseVersion;
    }

    protected internal override void OnEnable()
    {
        _state.Position = Transform.Position;
        _state.Velocity = Vector3.Zero;
        _state.Enabled = true;
        Engine.Physics.Navigation.Add(_state);
    }

    protected internal override void OnDisable()
    {
        _state.Enabled = false;
        _state.Velocity = Vector3.Zero;
        Engine.Physics.Navigation.Remove(_state);
    }

    void IFrameStep.OnFrame()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        if (t.PoseVersion != _syncedPose) _state.Position = t.Position;
        _state.Speed = _speed;
        _state.Acceleration = _acceleration;
        _state.StoppingDistance = _stoppingDistance;
        _state.Radius = _radius;
        _state.BaseOffset = _baseOffset;
        var nav = Engine.Physics.Navigation;
        nav.Now = Time.TimeSinceStart;
        nav.Step(_state, dt);
        if (_state.Position != t.Position) t.Position = _state.Position;
        if (_updateRotation) Turn(t, dt);
        _syncedPose = t.PoseVersion;
    }

    private void Turn(Transform t, float dt)
    {
        var v = _state.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        if (flat.LengthSquared() < 0.01f) return;
        var target = Quat.LookRotation(flat);
        float angle = Quat.Angle(t.Rotation, target);
        if (angle < 1e-3f) return;
        t.Rotation = Quat.Slerp(t.Rotation, target, Math.Min(1f, _angularSpeed * dt / angle));
    }
}
