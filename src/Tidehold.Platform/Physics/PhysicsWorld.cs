using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;

namespace Tidehold.Platform.Physics;

/// <summary>
/// The Jitter world behind the engine's physics: stepped on the calling thread by the engine's fixed step
/// (0.02 s unless changed) in <see cref="SolveMode.Deterministic"/>, so the same inputs give the same poses
/// in every run and process. One step: gathered forces and drag, the solver, trigger shapes following their
/// bodies, the trigger pass.
/// </summary>
internal sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The default step (s); <see cref="Simulate(float)"/> takes the one actually used.</summary>
    public const float FixedDeltaTime = 0.02f;
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly World _world;
    private readonly CollisionFilter _filter = new();
    private readonly TriggerTracker _triggers = new();
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<PhysicsShape> _triggerShapes = [];
    private long _nextShapeId;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = DefaultGravity,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = _filter,
        };
        InitQueries();
    }

    /// <summary>For engine code that needs Jitter directly (ragdoll joints); never exposed publicly.</summary>
    internal World Jitter => _world;
    internal CollisionFilter Filter => _filter;

    public Vector3 Gravity
    {
        get => _world.Gravity;
        set => _world.Gravity = value;
    }

    /// <summary>Trigger contacts of the last step, in a stable order.</summary>
    public IReadOnlyList<TriggerEvent> TriggerEvents => _triggers.Events;

    /// <summary>Bumped whenever ground or obstacles for navigation appear, vanish or move.</summary>
    public int NavGeometryVersion { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public bool IsDisposed { get; private set; }

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion rotation, object? owner = null)
    {
        var rigid = _world.CreateRigidBody();
        rigid.Position = position;
        rigid.Orientation = rotation;
        var body = new PhysicsBody(this, rigid, motion, owner);
        _bodies.Add(body);
        return body;
    }

    /// <summary>Removes the body and its shapes; their trigger contacts end with the next pass.</summary>
    public void DestroyBody(PhysicsBody body)
    {
        if (!body.InWorld) return;
        while (body.Solids.Count > 0) RemoveCollider(body.Solids[^1]);
        while (body.Triggers.Count > 0) RemoveCollider(body.Triggers[^1]);
        body.InWorld = false;
        _bodies.Remove(body);
        _world.Remove(body.Rigid);
    }

    /// <summary>Adds a collider to a body. <paramref name="id"/> orders events and results; by default the
    /// world numbers colliders in creation order. Solid colliders of static bodies count for navigation
    /// unless <paramref name="navStatic"/> is false.</summary>
    public PhysicsShape AddCollider(PhysicsBody body, in ColliderShape shape, int layer, bool isTrigger, object? owner = null,
        long id = -1, bool navStatic = true)
    {
        if (!body.InWorld) throw new InvalidOperationException("body is no longer in the world");
        var s = new PhysicsShape(id >= 0 ? id : _nextShapeId++, body, shape, layer, isTrigger, owner)
        {
            NavStatic = navStatic && body.Motion == BodyMotion.Static && !isTrigger,
        };
        Attach(s);
        return s;
    }

    /// <summary>Takes a collider out at once. Nothing of Jitter is touched for it afterwards.</summary>
    public void RemoveCollider(PhysicsShape shape)
    {
        if (!shape.InWorld) return;
        Detach(shape);
        _triggers.Forget(shape);
    }

    /// <summary>Replaces a collider's shape (a sphere trigger growing, for example). Its trigger contacts go on.</summary>
    public void SetShape(PhysicsShape shape, in ColliderShape desc)
    {
        if (shape.Desc == desc) return;
        if (!shape.InWorld)
        {
            shape.Desc = desc;
            return;
        }
        Detach(shape);
        shape.Desc = desc;
        Attach(shape);
    }

    public void SetLayer(PhysicsShape shape, int layer)
    {
        if (shape.Layer == layer) return;
        shape.Layer = layer;
        if (!shape.InWorld || shape.IsTrigger) return;
        // The filter only gates new pairs; flush the existing contacts.
        shape.Host!.ClearContactCache();
        if (shape.Body.IsDynamic) shape.Host.SetActivationState(true);
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // Set often (every pickup asks on start); only a real change flushes contacts and wakes bodies.
        if (_filter.LayersCollide(a, b) != ignore) return;
        _filter.SetLayersCollide(a, b, !ignore);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (!body.IsDynamic) continue;
            body.Rigid.ClearContactCache();
            body.Rigid.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !_filter.LayersCollide(a, b);

    public void IgnoreCollision(PhysicsShape a, PhysicsShape b, bool ignore = true) => _filter.SetPairIgnored(a.Id, b.Id, ignore);

    /// <summary>Forgets what a collider that is gone for good was told to ignore.</summary>
    public void ForgetCollider(long id) => _filter.ForgetPairs(id);

    public void Step(float dt = FixedDeltaTime)
    {
        Simulate(dt);
        UpdateTriggers();
    }

    /// <summary>Gathered forces and drag, then one solver step of <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt = FixedDeltaTime)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!(dt > 0)) return;
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyPending(dt);
        _world.Step(dt, multiThread: false);
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.IsDynamic && body.Triggers.Count > 0 && body.Rigid.IsActive) body.SyncTriggerHosts();
        }
    }

    /// <summary>The trigger pass: fills <see cref="TriggerEvents"/> for this step.</summary>
    public void UpdateTriggers() => _triggers.Update(_triggerShapes, _filter, _world.DynamicTree);

    /// <summary>The collider no longer counts for navigation (it moved, say).</summary>
    public void ClearNavStatic(PhysicsShape shape)
    {
        if (!shape.NavStatic) return;
        shape.NavStatic = false;
        NavGeometryVersion++;
    }

    internal void OnBodyMoved(PhysicsBody body)
    {
        if (body.Motion != BodyMotion.Static) return;
        var solids = body.Solids;
        for (int i = 0; i < solids.Count; i++)
        {
            if (!solids[i].NavStatic) continue;
            NavGeometryVersion++;
            return;
        }
    }

    private void Attach(PhysicsShape shape)
    {
        var body = shape.Body;
        var jitter = shape.Desc.Build(shape);
        shape.Jitter = jitter;
        if (shape.IsTrigger)
        {
            var host = _world.CreateRigidBody();
            host.Position = body.Rigid.Position;
            host.Orientation = body.Rigid.Orientation;
            host.AddShape(jitter, MassInertiaUpdateMode.Preserve);
            host.MotionType = MotionType.Static;
            shape.Host = host;
            body.Triggers.Add(shape);
            _triggerShapes.Add(shape);
        }
        else
        {
            body.Rigid.AddShape(jitter, MassInertiaUpdateMode.Preserve);
            shape.Host = body.Rigid;
            body.Solids.Add(shape);
            body.UpdateMass();
            if (shape.NavStatic) NavGeometryVersion++;
        }
        shape.InWorld = true;
    }

    private void Detach(PhysicsShape shape)
    {
        var body = shape.Body;
        if (shape.IsTrigger)
        {
            _world.Remove(shape.Host!);
            body.Triggers.Remove(shape);
            _triggerShapes.Remove(shape);
        }
        else
        {
            body.Rigid.RemoveShape(shape.Jitter!, MassInertiaUpdateMode.Preserve);
            body.Solids.Remove(shape);
            body.UpdateMass();
            if (body.IsDynamic) body.Rigid.SetActivationState(true);
            if (shape.NavStatic) NavGeometryVersion++;
        }
        shape.Host = null;
        shape.Jitter = null;
        shape.InWorld = false;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _triggers.Clear();
        _world.Dispose();
    }
}
