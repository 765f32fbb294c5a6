using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

/// <summary>
/// A logical body: a Jitter body holding the solid shapes, plus the trigger shapes that follow it.
/// Forces and velocity changes are gathered here and applied at the start of the next step; drag is ours,
/// per second (Jitter's per-step damping is switched off so the step length does not change it).
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld _world;
    private BodyMotion _motion;
    private float _mass = 1f;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAcceleration;
    private Vector3 _pendingAngular;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid, BodyMotion motion, object? owner)
    {
        _world = world;
        Rigid = rigid;
        Reset(motion, owner);
    }

    /// <summary>Back to a new body's state (a recycled one is handed out again with its Jitter body).</summary>
    internal void Reset(BodyMotion motion, object? owner)
    {
        Owner = owner;
        InWorld = true;
        _lastMovedAtStep = -2;
        _mass = 1f;
        Drag = 0f;
        AngularDrag = 0.05f;
        Rigid.Damping = (0f, 0f);
        Rigid.AffectedByGravity = true;
        Motion = motion;
    }

    /// <summary>A spare keeps no reference to the object it served.</summary>
    internal void Release() => Owner = null;

    internal RigidBody Rigid { get; }
    // Room for the one collider a body mostly has, made with the body rather than at its first collider (a ragdoll's
    // part is made as the character comes alive and takes its collider at the first fall).
    internal List<PhysicsShape> Solids { get; } = new(1);
    internal List<PhysicsShape> Triggers { get; } = new(1);
    public object? Owner { get; private set; }
    public bool InWorld { get; internal set; } = true;
    /// <summary>Out of the world but kept, with its Jitter body and joints, for its rigidbody to take back.</summary>
    public bool Parked { get; internal set; }
    /// <summary>Index in the world's list of dynamic bodies, or -1.</summary>
    internal int DynamicSlot { get; set; } = -1;

    internal PhysicsWorld World => _world;

    public BodyMotion Motion
    {
        get => _motion;
        set
        {
            _motion = value;
            _motionSetAtStep = _world.StepCount;
            _world.OnMotionChanged(this);
            Rigid.MotionType = value switch
            {
                BodyMotion.Dynamic => MotionType.Dynamic,
                BodyMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
            _pendingVelocity = _pendingAcceleration = _pendingAngular = Vector3.Zero;
            if (value != BodyMotion.Static) Rigid.Velocity = Rigid.AngularVelocity = JVector.Zero;
            if (value == BodyMotion.Dynamic) Wake();
        }
    }

    public bool IsDynamic => _motion == BodyMotion.Dynamic;

    /// <summary>kg. Applies to dynamic bodies; the shapes keep their inertia distribution.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = Math.Max(value, 1e-4f);
            UpdateMass();
        }
    }

    public bool UseGravity
    {
        get => Rigid.AffectedByGravity;
        set => Rigid.AffectedByGravity = value;
    }

    /// <summary>Linear drag per second: each step multiplies the velocity by 1 / (1 + Drag × step).</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag per second, applied like <see cref="Drag"/>.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Position => Rigid.Position;
    public Quaternion Rotation => Rigid.Orientation;

    /// <summary>m/s, world space. Only dynamic bodies move by velocity; others read zero.</summary>
    public Vector3 Velocity
    {
        get => _motion == BodyMotion.Dynamic ? Rigid.Velocity : Vector3.Zero;
        set
        {
            if (_motion != BodyMotion.Dynamic) return;
            Rigid.Velocity = value;
            Wake();
        }
    }

    /// <summary>rad/s, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => _motion == BodyMotion.Dynamic ? Rigid.AngularVelocity : Vector3.Zero;
        set
        {
            if (_motion != BodyMotion.Dynamic) return;
            Rigid.AngularVelocity = value;
            Wake();
        }
    }

    /// <summary>Moves the body at once (queries see the new place immediately); velocity is kept. A moved
    /// body is woken: a dynamic one so it simulates from its new pose, a kinematic one so the solver sees it
    /// sweep into sleeping bodies and wakes them.</summary>
    public void SetPose(Vector3 position, Quaternion rotation)
    {
        // Setting a pose flushes the body's contacts, so only set what changed.
        if (!Place(Rigid, position, rotation, _motion == BodyMotion.Dynamic)) return;
        Moved();
    }

    /// <summary>Places a kinematic body for the step about to run: the pose goes into the solver data and
    /// the step refits it in the broad phase with the other awake bodies (only when it leaves its margin),
    /// instead of a refit per move. Other bodies are placed at once, as by <see cref="SetPose"/>.</summary>
    public void SetPoseForStep(Vector3 position, Quaternion rotation)
    {
        // Only a kinematic body that kept moving (woken before the last step, so surely awake for this one)
        // is refitted by the step; one at rest, new, or just made kinematic is not among its moving entries.
        long step = _world.StepCount;
        bool moving = _lastMovedAtStep == step - 1 && _motionSetAtStep < step - 1 && Rigid.IsActive;
        if (_motion != BodyMotion.Kinematic || !moving)
        {
            SetPose(position, rotation);
            return;
        }
        ref var data = ref Rigid.Data;
        if ((Vector3)data.Position == position && (Quaternion)data.Orientation == rotation) return;
        data.Position = position;
        data.Orientation = rotation;
        Moved();
    }

    private void Moved()
    {
        _lastMovedAtStep = _world.StepCount;
        _world.MarkMoved(this);
        if (_motion != BodyMotion.Static) Wake();
        SyncTriggerHosts();
        _world.OnBodyMoved(this);
    }

    /// <summary>Sets a Jitter body's pose with one bounds and broad-phase update; false when it was there already.
    /// Each of Jitter's pose setters refits the body's shapes in the tree, so for a non-dynamic body (whose
    /// world inertia nothing reads) the rotation goes into the solver data and the position setter refits once.</summary>
    internal static bool Place(RigidBody rigid, Vector3 position, Quaternion rotation, bool dynamic)
    {
        bool move = (Vector3)rigid.Position != position, turn = (Quaternion)rigid.Orientation != rotation;
        if (!move && !turn) return false;
        if (!move) rigid.Orientation = rotation;
        else if (!turn) rigid.Position = position;
        else if (dynamic)
        {
            rigid.Orientation = rotation;
            rigid.Position = position;
        }
        else
        {
            rigid.Data.Orientation = rotation;
            rigid.Position = position;
        }
        return true;
    }

    /// <summary>Gathers a force for the next step; only dynamic bodies respond. Forces and accelerations act
    /// for the length of that step, impulses and velocity changes at once.</summary>
    public void AddForce(Vector3 value, ForceMode mode)
    {
        if (_motion != BodyMotion.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += value / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += value; break;
            case ForceMode.Impulse: _pendingVelocity += value / _mass; break;
            default: _pendingVelocity += value; break;
        }
    }

    /// <summary>A push away from <paramref name="position"/>, falling off linearly with the distance to the
    /// body's nearest surface and zero beyond <paramref name="radius"/> (a radius of 0 reaches everywhere).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre of the blast, tilting the push upward.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier, ForceMode mode)
    {
        if (_motion != BodyMotion.Dynamic) return;
        if (Explosion.Push(this, force, position, radius, upwardsModifier, out Vector3 push)) AddForce(push, mode);
    }

    /// <summary>Asleep and not asked to wake: out of the solver until something pushes it.</summary>
    public bool IsSleeping => _motion == BodyMotion.Dynamic && !Rigid.IsActive && !_waking;

    // Jitter wakes a body at the start of the next step; until then it still reads inactive.
    private bool _waking;
    private long _motionSetAtStep, _lastMovedAtStep = -2;

    internal void Wake()
    {
        Rigid.SetActivationState(true);
        _waking = true;
    }

    /// <summary>Gathered pushes and drag before a step of <paramref name="dt"/> seconds. A push goes through
    /// Jitter's setters and wakes the body; drag alone is written to the solver data directly, since the
    /// setters restart the sleep timer on any non-zero value and a resting body would never fall asleep.</summary>
    internal void ApplyPending(float dt)
    {
        _waking = false;
        if (_motion != BodyMotion.Dynamic) return;
        bool kicked = _pendingVelocity != Vector3.Zero || _pendingAcceleration != Vector3.Zero || _pendingAngular != Vector3.Zero;
        if (kicked)
        {
            JVector v = Rigid.Velocity + (JVector)(_pendingVelocity + _pendingAcceleration * dt);
            JVector w = Rigid.AngularVelocity + (JVector)_pendingAngular;
            _pendingVelocity = _pendingAcceleration = _pendingAngular = Vector3.Zero;
            if (Drag > 0) v *= 1f / (1f + Drag * dt);
            if (AngularDrag > 0) w *= 1f / (1f + AngularDrag * dt);
            Rigid.Velocity = v;
            Rigid.AngularVelocity = w;
            Wake();
            return;
        }
        // A sleeping body keeps its residue untouched, as Jitter leaves it.
        if (!Rigid.IsActive || (Drag <= 0 && AngularDrag <= 0)) return;
        ref var data = ref Rigid.Data;
        if (Drag > 0) data.Velocity *= 1f / (1f + Drag * dt);
        if (AngularDrag > 0) data.AngularVelocity *= 1f / (1f + AngularDrag * dt);
    }

    internal void UpdateMass()
    {
        if (Solids.Count == 0) Rigid.SetMassInertia(JSymmetricMatrix.Identity * (0.1f * _mass), _mass);
        else Rigid.SetMassInertia(_mass);
    }

    internal void SyncTriggerHosts()
    {
        var triggers = Triggers;
        if (triggers.Count == 0) return;
        Vector3 p = Rigid.Position;
        Quaternion q = Rigid.Orientation;
        for (int i = 0; i < triggers.Count; i++) _world.PlaceTrigger(triggers[i], p, q);
    }
}
