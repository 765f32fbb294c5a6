using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

// Which colliders and bodies are in the world. Components call in from OnEnable / OnDisable, so a
// hidden or disabled collider leaves at once; destroyed ones are swept at the start of the next step
// and skipped by queries and trigger delivery until then.
public sealed partial class PhysicsSystem
{
    private readonly List<Collider> _colliders = new(PhysicsWorld.FightRoom);
    private readonly List<Rigidbody> _rigidbodies = new(PhysicsWorld.FightRoom);
    private readonly List<Collider> _rebindScratch = [];

    internal void Register(Collider c)
    {
        if (c.Shape is not null || c.IsDestroyed || c.SceneObject.IsTemplate || _world.IsDisposed) return;
        var t = c.Transform;
        c.Attached = c.GetComponentInParent<Rigidbody>();
        c.SyncedPose = t.PoseVersion;
        t.PhysicsUsers++;
        long group = CharacterGroup(c);
        if (c is CharacterController cc)
        {
            var capsule = cc.CreateCapsule(_world);
            c.Shape = capsule.Shape;
            c.Shape.Group = group;
            _world.SetHeard(c.Shape, Heard(c));
            c.OwnBody = capsule.Body;
            _colliders.Add(c);
            return;
        }
        var own = c.SceneObject.GetComponent<Rigidbody>();
        PhysicsBody body;
        if (own?.Body is { } shared) body = shared;
        else
        {
            // Below a rigidbody (or beside one not yet live) a collider follows its transform as a kinematic body.
            var motion = c.Attached is null ? BodyMotion.Static : BodyMotion.Kinematic;
            body = c.OwnBody = _world.CreateBody(motion, t.Position, t.Rotation, c);
        }
        c.Shape = _world.AddCollider(body, c.Describe(t.LossyScale), c.Layer, c.IsTrigger, c, c.InstanceId,
            navStatic: c.NavigationStatic && c.Attached is null && group == 0);
        c.Shape.Group = group;
        _world.SetHeard(c.Shape, Heard(c));
        _colliders.Add(c);
    }

    // A character is an object with a character controller or a navigation agent; all colliders on it and
    // below it (capsule, ragdoll limbs) form one group that makes no contacts within itself, and none of
    // them is ground for navigation.
    private static long CharacterGroup(Collider c)
    {
        Component? owner = c.GetComponentInParent<CharacterController>();
        Component? agent = c.GetComponentInParent<NavMeshAgent>();
        if (owner is null || (agent is not null && agent.Transform.IsChildOf(owner.Transform))) owner = agent;
        return owner?.SceneObject.InstanceId ?? 0;
    }

    internal void Unregister(Collider c)
    {
        if (c.Shape is null) return;
        c.Transform.PhysicsUsers--;
        if (_world.IsDisposed)
        {
            c.Shape = null;
            c.OwnBody = null;
            return;
        }
        if (c is CharacterController cc)
        {
            _world.DestroyBody(c.OwnBody!);
            cc.ReleaseCapsule();
        }
        else
        {
            _world.RemoveCollider(c.Shape);
            if (c.OwnBody is not null) _world.DestroyBody(c.OwnBody);
        }
        c.Shape = null;
        c.OwnBody = null;
        c.Attached = null;
        _colliders.RemoveRecent(c);
    }

    /// <summary>Takes a collider out and puts it back as it now is (trigger flag or body changed).</summary>
    internal void Rebind(Collider c)
    {
        Unregister(c);
        if (c.IsActiveAndEnabled) Register(c);
    }

    internal void Reshape(Collider c)
    {
        if (c.Shape is null) return;
        if (c is CharacterController cc) cc.Apply();
        else _world.SetShape(c.Shape, c.Describe(c.Transform.LossyScale));
    }

    internal void Forget(Collider c) => _world.ForgetCollider(c.InstanceId);

    /// <summary>Whether anyone would hear a trigger call about this collider: a handler on its object, or on the
    /// object of the rigidbody it belongs to, that wants calls.</summary>
    private static bool Heard(Collider c)
    {
        var o = c.SceneObject;
        if (o.WantsTriggerCalls()) return true;
        var host = c.Attached?.SceneObject;
        return host is not null && !ReferenceEquals(host, o) && host.WantsTriggerCalls();
    }

    /// <summary>A handler on <paramref name="o"/> came, went, or changed whether it wants calls: its colliders, and
    /// those of its rigidbody, are heard or not from the next trigger pass on.</summary>
    internal void OnTriggerInterestChanged(SceneObject o)
    {
        if (_world.IsDisposed) return;
        var components = o.ComponentList;
        bool hasBody = false;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Shape: not null } c) Rehear(c);
            hasBody |= components[i] is Rigidbody { Body: not null };
        }
        if (!hasBody) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Attached is { } rb && ReferenceEquals(rb.SceneObject, o) && !ReferenceEquals(c.SceneObject, o)) Rehear(c);
        }
    }

    private void Rehear(Collider c)
    {
        bool heard = Heard(c);
        if (heard != c.Shape!.Heard) _world.SetHeard(c.Shape, heard);
    }
    internal void Register(Rigidbody rb)
    {
        if (rb.Body is not null || rb.IsDestroyed || rb.SceneObject.IsTemplate || _world.IsDisposed) return;
        rb.CreateBody(_world);
        rb.Transform.PhysicsUsers++;
        _rigidbodies.Add(rb);
        _writeOrderDirty = true;
        // Colliders that came alive first join the body (same object) or start following it (below it).
        _rebindScratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (ReferenceEquals(c.SceneObject, rb.SceneObject) || (c.Attached is null && c.Transform.IsChildOf(rb.Transform))) _rebindScratch.Add(c);
        }
        RebindCollected();
    }

    internal void Unregister(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Transform.PhysicsUsers--;
        rb.ReleaseBody();
        _rigidbodies.Remove(rb);
        _writeOrderDirty = true;
        if (_world.IsDisposed) return;
        _rebindScratch.Clear();
        for (int i = 0; i < _colliders.Count; i++)
            if (ReferenceEquals(_colliders[i].Shape!.Body, body)) _rebindScratch.Add(_colliders[i]);
        RebindCollected();
        if (rb.ParksBody && (!rb.IsDestroyed || ComesBack(rb)))
        {
            _world.ParkBody(body);
            rb.ParkedBody = body;
            if (rb.IsDestroyed) KeepForNextLife(rb);
        }
        else
        {
            _world.DestroyBody(body);
        }
    }

    /// <summary>A rigidbody that is gone gives up the body it kept parked, and the joints on it with it, unless it is
    /// part of a recycled copy, whose next life takes them back.</summary>
    internal void OnDestroyed(Rigidbody rb)
    {
        if (rb.ParkedBody is null) return;
        if (ComesBack(rb)) KeepForNextLife(rb);
        else DropParked(rb);
    }

    private void DropParked(Rigidbody rb)
    {
        if (rb.ParkedBody is not { } parked) return;
        rb.ParkedBody = null;
        if (!_world.IsDisposed) _world.DestroyBody(parked);
    }

    // Parked bodies of destroyed recycled copies, waiting for their next life. A scene load may drop the templates and
    // their pools, so the bodies of copies that have not come back by then are let go.
    private readonly List<Rigidbody> _keptForNextLife = [];

    private void KeepForNextLife(Rigidbody rb)
    {
        if (rb.KeptForNextLife) return;
        rb.KeptForNextLife = true;
        _keptForNextLife.Add(rb);
    }

    /// <summary>After a scene's objects are gone: the bodies kept for copies that did not come back go too.</summary>
    internal void DropKeptBodies()
    {
        for (int i = 0; i < _keptForNextLife.Count; i++)
        {
            var rb = _keptForNextLife[i];
            rb.KeptForNextLife = false;
            if (rb.IsDestroyed) DropParked(rb);
        }
        _keptForNextLife.Clear();
    }

    // Part of a recycled copy: the same components come back as its next life.
    private static bool ComesBack(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.PoolEntry is not null) return true;
        return false;
    }

    private void RebindCollected()
    {
        for (int i = 0; i < _rebindScratch.Count; i++) Rebind(_rebindScratch[i]);
        _rebindScratch.Clear();
    }
}
