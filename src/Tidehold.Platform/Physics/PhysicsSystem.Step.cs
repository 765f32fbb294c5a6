using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

// One fixed step: transforms that moved → bodies (teleports included), the solver, dynamic bodies →
// transforms, colliders that moved with them, the trigger pass, and delivery to the handlers.
public sealed partial class PhysicsSystem
{
    private static readonly Comparison<Rigidbody> _parentsFirst = CompareDepth;
    private readonly List<Rigidbody> _writeOrder = new(PhysicsWorld.FightRoom);
    private bool _writeOrderDirty;

    /// <summary>Trigger passes run so far; a recycled copy waits one out so its exits reach the other side first.</summary>
    internal long TriggerPasses { get; private set; }

    internal void FixedStep(float dt)
    {
        if (_world.IsDisposed) return;
        _world.StepPending = true;
        SyncMoved();
        _world.Simulate(dt);
        WriteBack();
        SyncMoved();
        _world.UpdateTriggers();
        TriggerPasses++;
        Deliver();
    }

    private List<Transform> _movedTransforms = new(PhysicsWorld.FightRoom), _syncing = new(PhysicsWorld.FightRoom);

    /// <summary>A transform with colliders or bodies in the world moved, changed layer or had one of them destroyed.</summary>
    internal void OnTransformChanged(Transform t)
    {
        t.PhysicsQueued = true;
        _movedTransforms.Add(t);
    }

    /// <summary>Test probe: transforms waiting to be synchronised (what the next sync will visit).</summary>
    internal int PendingSyncs => _movedTransforms.Count;

    // Only the transforms that told physics they changed are visited: colliders and bodies at rest cost nothing.
    private void SyncMoved()
    {
        if (_movedTransforms.Count == 0) return;
        (_movedTransforms, _syncing) = (_syncing, _movedTransforms);
        for (int i = 0; i < _syncing.Count; i++)
        {
            var t = _syncing[i];
            t.PhysicsQueued = false;
            // Read clean, so the next change queues it again.
            _ = t.PoseVersion;
            var components = t.SceneObject.ComponentList;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Rigidbody { Body: not null } rb) SyncRigidbody(rb);
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Collider { Shape: not null } c) SyncCollider(c);
        }
        _syncing.Clear();
    }

    private void SyncRigidbody(Rigidbody rb)
    {
        if (rb.IsDestroyed)
        {
            Unregister(rb);
            return;
        }
        var t = rb.Transform;
        if (t.PoseVersion == rb.SyncedPose) return;
        rb.Body!.SetPoseForStep(t.Position, t.Rotation);
        rb.SyncedPose = t.PoseVersion;
    }

    private void SyncCollider(Collider c)
    {
        if (c.IsDestroyed)
        {
            Unregister(c);
            return;
        }
        var shape = c.Shape!;
        if (shape.Layer != c.SceneObject.Layer) _world.SetLayer(shape, c.SceneObject.Layer);
        var t = c.Transform;
        if (t.PoseVersion == c.SyncedPose) return;
        c.SyncedPose = t.PoseVersion;
        if (c is CharacterController cc)
        {
            cc.Capsule!.Teleport(t.Position);
            return;
        }
        _world.SetShape(shape, c.Describe(t.LossyScale));
        var own = c.OwnBody;
        if (own is null) return;
        _world.ClearNavStatic(shape);
        // A solid that moves is no longer scenery: as a kinematic body the solver sees it sweep into
        // sleeping bodies and wakes them (a static one would pass through them).
        if (own.Motion == BodyMotion.Static && own.Solids.Count > 0) own.Motion = BodyMotion.Kinematic;
        own.SetPoseForStep(t.Position, t.Rotation);
    }

    // Parents before children: writing a parent's pose moves its children's transforms, so a child
    // written first would be dragged off its body's pose.
    private void WriteBack()
    {
        if (_writeOrderDirty)
        {
            _writeOrder.Clear();
            _writeOrder.AddRange(_rigidbodies);
            _writeOrder.Sort(_parentsFirst);
            _writeOrderDirty = false;
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var rb = _writeOrder[i];
            if (rb.Body is null) continue;
            var body = rb.Body;
            if (!body.IsDynamic || !body.Rigid.IsActive) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Rotation);
            rb.SyncedPose = t.PoseVersion;
        }
    }

    // Who hears what in this pass, decided before any handler runs: a handler that destroys or hides the
    // other object (water destroying an enemy) must not take that object's own calls of the same pass away.
    private readonly List<TriggerCall> _calls = new(PhysicsWorld.FightRoom);

    private void Deliver()
    {
        var events = _world.TriggerEvents;
        _calls.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.A.Owner is not Collider a || e.B.Owner is not Collider b) continue;
            if (e.Phase != TriggerPhase.Exit && (!e.A.InWorld || !e.B.InWorld || a.IsDestroyed || b.IsDestroyed)) continue;
            CollectFor(a, b, e.Phase);
            CollectFor(b, a, e.Phase);
        }
        for (int i = 0; i < _calls.Count; i++) Call(_calls[i]);
        _calls.Clear();
    }

    private void CollectFor(Collider self, Collider other, TriggerPhase phase)
    {
        int bit = 1 << (int)phase;
        var o = self.SceneObject;
        var rb = self.Attached;
        var host = rb is not null && !ReferenceEquals(rb.SceneObject, o) ? rb.SceneObject : null;
        // Most contacts (things lying in a zone) have no one listening for their call: skip them cheaply.
        bool here = (o.TriggerHandlerMask & bit) != 0, there = host is not null && (host.TriggerHandlerMask & bit) != 0;
        if (!here && !there) return;
        if (!o.ActiveInHierarchy) return;
        if (here) CollectOn(o, other, phase);
        if (there && host!.ActiveInHierarchy) CollectOn(host, other, phase);
    }

    private void CollectOn(SceneObject o, Collider other, TriggerPhase phase)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.WantsTriggerCalls) continue;
            bool hears = phase switch
            {
                TriggerPhase.Enter => c is ITriggerEnterHandler,
                TriggerPhase.Stay => c is ITriggerStayHandler,
                _ => c is ITriggerExitHandler,
            };
            if (hears) _calls.Add(new TriggerCall(c, other, phase));
        }
    }

    private void Call(in TriggerCall call)
    {
        try
        {
            switch (call.Phase)
            {
                case TriggerPhase.Enter: ((ITriggerEnterHandler)call.Receiver).OnTriggerEnter(call.Other); break;
                case TriggerPhase.Stay: ((ITriggerStayHandler)call.Receiver).OnTriggerStay(call.Other); break;
                default: ((ITriggerExitHandler)call.Receiver).OnTriggerExit(call.Other); break;
            }
        }
        catch (Exception ex) when (!_engine.PropagateExceptions)
        {
            _engine.ReportFailure(call.Receiver, $"in its trigger {call.Phase}", ex);
        }
    }

    private readonly record struct TriggerCall(Component Receiver, Collider Other, TriggerPhase Phase);

    private static int CompareDepth(Rigidbody a, Rigidbody b)
    {
        int c = Depth(a.Transform).CompareTo(Depth(b.Transform));
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) depth++;
        return depth;
    }
}
