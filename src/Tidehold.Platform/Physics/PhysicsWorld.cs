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
    private readonly List<PhysicsBody> _bodies = new(FightRoom);
    // Only dynamic bodies take pushes and drag or move in the solver; the rest are walked when moved.
    private readonly List<PhysicsBody> _dynamicBodies = new(FightRoom);
    private readonly List<PhysicsShape> _triggerShapes = new(FightRoom);
    private readonly List<PhysicsShape> _moved = new(FightRoom);
    private bool _refilterAll = true;
    private long _nextShapeId;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = DefaultGravity,
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = _filter,
        };
        // Set while the tree is empty, so no pair list is rebuilt.
        _world.DynamicTree.Filter = CollisionFilter.KeepsPair;
        MakeRoom(_world);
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

    /// <summary>Exact overlap tests the last trigger pass ran.</summary>
    internal int TriggerTests => _triggers.LastPassTests;

    /// <summary>Bumped whenever ground or obstacles for navigation appear, vanish or move.</summary>
    public int NavGeometryVersion { get; private set; }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;

    public bool IsDisposed { get; private set; }

    /// <summary>Solver steps run so far.</summary>
    public long StepCount { get; private set; }

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion rotation, object? owner = null)
    {
        var body = TakeBody(motion, position, rotation, owner);
        _bodies.Add(body);
        OnMotionChanged(body);
        return body;
    }

    /// <summary>Removes the body and its shapes (a parked one as well); their trigger contacts end with the next pass.</summary>
    public void DestroyBody(PhysicsBody body)
    {
        if (body.Parked)
        {
            body.Parked = false;
            Park(body.Rigid);
            Retire(body);
            return;
        }
        if (!body.InWorld) return;
        TakeOut(body);
        Park(body.Rigid);
        Retire(body);
    }

    /// <summary>Takes the body out of the simulation but keeps it, its Jitter body and the joints on that, for
    /// <see cref="UnparkBody"/>: its shapes leave (their trigger contacts end with the next pass), it moves no more,
    /// nothing finds it, and nothing of it is looked at while it waits.</summary>
    public void ParkBody(PhysicsBody body)
    {
        if (!body.InWorld) return;
        TakeOut(body);
        Hold(body.Rigid);
        body.Parked = true;
        body.Release();
    }

    /// <summary>A parked body back in the world, as <see cref="CreateBody"/> would make a new one.</summary>
    public PhysicsBody UnparkBody(PhysicsBody body, BodyMotion motion, Vector3 position, Quaternion rotation, object? owner)
    {
        if (!body.Parked) throw new InvalidOperationException("body is not parked");
        body.Parked = false;
        Renew(body, motion, position, rotation, owner);
        _bodies.Add(body);
        OnMotionChanged(body);
        return body;
    }

    private void TakeOut(PhysicsBody body)
    {
        while (body.Solids.Count > 0) RemoveCollider(body.Solids[^1]);
        while (body.Triggers.Count > 0) RemoveCollider(body.Triggers[^1]);
        body.InWorld = false;
        _bodies.RemoveRecent(body);
        OnMotionChanged(body);
    }

    /// <summary>Adds a collider to a body. <paramref name="id"/> orders events and results; by default the
    /// world numbers colliders in creation order. Solid colliders of static bodies count for navigation
    /// unless <paramref name="navStatic"/> is false.</summary>
    public PhysicsShape AddCollider(PhysicsBody body, in ColliderShape shape, int layer, bool isTrigger, object? owner = null,
        long id = -1, bool navStatic = true)
    {
        if (!body.InWorld) throw new InvalidOperationException("body is no longer in the world");
        var s = TakeShape(id >= 0 ? id : _nextShapeId++, body, shape, layer, isTrigger, owner);
        s.NavStatic = navStatic && body.Motion == BodyMotion.Static && !isTrigger;
        Attach(s);
        return s;
    }

    /// <summary>Takes a collider out at once. Nothing of Jitter is touched for it afterwards.</summary>
    public void RemoveCollider(PhysicsShape shape)
    {
        if (!shape.InWorld) return;
        Detach(shape);
        _triggers.Forget(shape);
        Retire(shape);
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
        MarkMoved(shape);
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
        _refilterAll = true;
        for (int i = 0; i < _dynamicBodies.Count; i++)
        {
            var body = _dynamicBodies[i];
            body.Rigid.ClearContactCache();
            body.Wake();
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !_filter.LayersCollide(a, b);

    public void IgnoreCollision(PhysicsShape a, PhysicsShape b, bool ignore = true)
    {
        if (!_filter.SetPairIgnored(a.Id, b.Id, ignore)) return;
        if (a.InWorld) MarkMoved(a);
        if (b.InWorld) MarkMoved(b);
    }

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
        if (!(dt > 0))
        {
            StepPending = false;
            return;
        }
        var bodies = _dynamicBodies;
        for (int i = 0; i < bodies.Count; i++) bodies[i].ApplyPending(dt);
        _world.Step(dt, multiThread: false);
        StepPending = false;
        _lastStepDt = dt;
        StepCount++;
        ForgetRestingTriggers();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.Rigid.IsActive) continue;
            if (body.Triggers.Count > 0) body.SyncTriggerHosts();
            MarkMoved(body);
        }
    }

    /// <summary>The trigger pass: fills <see cref="TriggerEvents"/> for this step. Only shapes that moved (or
    /// changed) since the last pass are tested again.</summary>
    public void UpdateTriggers()
    {
        AdvanceRecycling();
        _triggers.Update(_triggerShapes, _moved, _heardShapes, _refilterAll, _filter, _world.DynamicTree);
        for (int i = 0; i < _moved.Count; i++)
        {
            _moved[i].Moved = false;
            _moved[i].Adopting = false;
            _moved[i].Passed = true;
        }
        _moved.Clear();
        _refilterAll = false;
    }

    /// <summary>Moves a trigger's own Jitter body with its logical body. A trigger makes no contacts and its body
    /// is static, so Jitter's pose setters (a refit with a pair search at every move) are passed by: the pose goes
    /// into the body's data and the shape's bounds follow. A trigger that moves is tracked by the tree like a
    /// moving body: placed before a step, it is filed again by that step only once it leaves its box, which the
    /// tree stretches along the velocity given here; placed after one (moved with a dynamic body), it is filed at
    /// once when it left its box, so the trigger pass and queries see it where it is.</summary>
    internal void PlaceTrigger(PhysicsShape trigger, Vector3 position, Quaternion rotation)
    {
        var host = trigger.Host!;
        ref var data = ref host.Data;
        var from = (Vector3)data.Position;
        if (from == position && (Quaternion)data.Orientation == rotation) return;
        data.Position = position;
        data.Orientation = rotation;
        var velocity = (position - from) / _lastStepDt;
        float speed = velocity.Length();
        data.Velocity = speed > MaxFilingSpeed ? velocity * (MaxFilingSpeed / speed) : velocity;
        var shape = trigger.Jitter!;
        shape.UpdateWorldBoundingBox();
        var tree = _world.DynamicTree;
        trigger.PlacedAtStep = StepCount;
        if (!trigger.Tracked)
        {
            trigger.Tracked = true;
            _trackedTriggers.Add(trigger);
        }
        // Jitter puts a static body's shapes back to rest when it settles a new body, so this is asked each time.
        if (!tree.IsActive(shape)) tree.ActivateProxy(shape);
        if (StepPending || tree.Nodes[((Jitter2.Collision.IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox)) return;
        tree.Update(shape);
        TriggerRefilings++;
    }

    /// <summary>Set by the engine while it places what moved before a step: the step files moved triggers itself.</summary>
    internal bool StepPending { get; set; }

    /// <summary>Test probe: moved triggers filed again at once (outside a step) so far.</summary>
    internal int TriggerRefilings { get; private set; }

    /// <summary>m/s: a trigger that jumps (a copy placed far off) is not filed under a huge box.</summary>
    private const float MaxFilingSpeed = 10f;
    /// <summary>Steps a tracked trigger may rest before the tree stops looking at it each step.</summary>
    private const int RestingSteps = 50;
    private float _lastStepDt = FixedDeltaTime;
    private readonly List<PhysicsShape> _trackedTriggers = [];

    // Triggers that came to rest leave the tree's per-step tracking (a resource that landed, say).
    private void ForgetRestingTriggers()
    {
        for (int i = _trackedTriggers.Count - 1; i >= 0; i--)
        {
            var trigger = _trackedTriggers[i];
            bool resting = StepCount - trigger.PlacedAtStep > RestingSteps;
            if (trigger.InWorld && trigger.Tracked && !resting) continue;
            if (trigger.InWorld && trigger.Tracked)
            {
                if (_world.DynamicTree.IsActive(trigger.Jitter!)) _world.DynamicTree.DeactivateProxy(trigger.Jitter!);
                trigger.Host!.Data.Velocity = default;
            }
            trigger.Tracked = false;
            _trackedTriggers.RemoveAt(i);
        }
    }

    /// <summary>Someone starts or stops listening for the shape's trigger calls; its contacts are looked at again.</summary>
    internal void SetHeard(PhysicsShape shape, bool heard)
    {
        if (shape.Heard == heard) return;
        shape.Heard = heard;
        if (heard) ListHeard(shape);
        else UnlistHeard(shape);
        // A shape new to the world has no contacts going on yet: all it finds are new.
        shape.Adopting = heard && shape.Passed;
        MarkMoved(shape);
    }

    // Shapes someone listens to, in the world: a moved shape nobody hears need only be tested against these.
    private readonly List<PhysicsShape> _heardShapes = [];

    private void ListHeard(PhysicsShape shape)
    {
        if (shape.HeardSlot >= 0 || !shape.Heard || !shape.InWorld) return;
        shape.HeardSlot = _heardShapes.Count;
        _heardShapes.Add(shape);
    }

    private void UnlistHeard(PhysicsShape shape)
    {
        int slot = shape.HeardSlot;
        if (slot < 0) return;
        var last = _heardShapes[^1];
        _heardShapes[slot] = last;
        last.HeardSlot = slot;
        _heardShapes.RemoveAt(_heardShapes.Count - 1);
        shape.HeardSlot = -1;
    }

    internal void MarkMoved(PhysicsShape shape)
    {
        if (shape.Moved) return;
        shape.Moved = true;
        _moved.Add(shape);
    }

    internal void MarkMoved(PhysicsBody body)
    {
        var solids = body.Solids;
        for (int i = 0; i < solids.Count; i++) MarkMoved(solids[i]);
        var triggers = body.Triggers;
        for (int i = 0; i < triggers.Count; i++) MarkMoved(triggers[i]);
    }

    internal void OnMotionChanged(PhysicsBody body)
    {
        bool listed = body.DynamicSlot >= 0;
        bool wanted = body.InWorld && body.IsDynamic;
        if (listed == wanted) return;
        if (wanted)
        {
            body.DynamicSlot = _dynamicBodies.Count;
            _dynamicBodies.Add(body);
            return;
        }
        // Swap-remove keeps this O(1); the order only affects when pushes are applied within a step.
        int slot = body.DynamicSlot;
        var last = _dynamicBodies[^1];
        _dynamicBodies[slot] = last;
        last.DynamicSlot = slot;
        _dynamicBodies.RemoveAt(_dynamicBodies.Count - 1);
        body.DynamicSlot = -1;
    }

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
        var jitter = BuildJitterShape(shape);
        shape.Jitter = jitter;
        if (shape.IsTrigger)
        {
            var host = TakeRigid(body.Rigid.Position, body.Rigid.Orientation);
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
        ListHeard(shape);
        MarkMoved(shape);
    }

    private void Detach(PhysicsShape shape)
    {
        var body = shape.Body;
        if (shape.IsTrigger)
        {
            var host = shape.Host!;
            host.RemoveShape(shape.Jitter!, MassInertiaUpdateMode.Preserve);
            shape.Tracked = false;
            Park(host);
            Retire(host);
            body.Triggers.Remove(shape);
            _triggerShapes.RemoveRecent(shape);
        }
        else
        {
            body.Rigid.RemoveShape(shape.Jitter!, MassInertiaUpdateMode.Preserve);
            body.Solids.Remove(shape);
            body.UpdateMass();
            if (body.IsDynamic) body.Rigid.SetActivationState(true);
            if (shape.NavStatic) NavGeometryVersion++;
        }
        UnlistHeard(shape);
        Retire(shape.Jitter!);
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
