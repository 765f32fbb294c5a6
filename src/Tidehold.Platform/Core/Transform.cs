using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// ordered children. The world is left-handed as seen by the camera: x right, y up, z forward.
/// World values are cached and recomputed lazily after any change above them. A change marks the transform
/// and the clean part of its subtree: a transform already marked has its whole subtree marked, so a change
/// below a moved parent, or a second change before anyone reads, touches nothing else. Writing the value a
/// transform already has changes nothing.
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    /// <summary>
    /// While this is false the ancestors are clean too, because Refresh reads them first and
    /// MarkDirty reaches every descendant.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        TakeId(owner.Engine);
    }

    public SceneObject SceneObject { get; }

    /// <summary>Grows whenever the world placement of this transform changes (own or inherited change). Only
    /// compare it with an earlier value of the same transform.</summary>
    public long PoseVersion
    {
        get
        {
            // Whoever remembers a version reads a clean transform, so the next change above it reaches it.
            Refresh();
            return _poseVersion;
        }
    }

    private long _poseVersion;

    /// <summary>Colliders and rigid bodies of this object in the physics world; while there are any, a change of
    /// placement tells physics, which then synchronises only what moved.</summary>
    internal int PhysicsUsers { get; set; }

    /// <summary>Waiting in physics' list of moved transforms.</summary>
    internal bool PhysicsQueued { get; set; }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// The live list, not a copy: attaching or detaching children while enumerating it breaks the
    /// enumeration.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (_localRotation == q) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        // Derived from the quaternion, so the angles may differ from those set: (100, 0, 0) reads
        // back as about (80, 180, 180), the same rotation. Don't step one angle by reading it
        // back.
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            // Undoes the parent's scale as well: under an unrotated parent at x = 10 with scale 2,
            // world x = 14 is stored as local x = 2.
            if (_parent is null) LocalPosition = value;
            else LocalPosition = _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World is parent times local, so the parent's inverse goes on the left: yaw 120 under
            // a parent at yaw 90 stores yaw 30.
            if (_parent is null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>Degrees, applied z, then x, then y.</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Both at once: one change of placement for this transform and its children.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Vector3 p;
        Quaternion q;
        if (_parent is null)
        {
            p = position;
            q = Quaternion.Normalize(rotation);
        }
        else
        {
            p = _parent.InverseTransformPoint(position);
            q = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
        }
        if (p == _localPosition && q == _localRotation) return;
        _localPosition = p;
        _localRotation = q;
        MarkDirty();
    }

    /// <summary>Local position and rotation at once: one change of placement.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (position == _localPosition && q == _localRotation) return;
        _localPosition = position;
        _localRotation = q;
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return StrictMath.Transform(local, _localToWorld);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        StrictMath.InvertAffine(_localToWorld, out var inverse);
        return StrictMath.Transform(world, inverse);
    }

    /// <summary>
    /// Rotation only: position and scale are left out, so the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns the forward axis toward <paramref name="worldPoint"/>, keeping up as close to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 worldPoint, Vector3? worldUp = null)
    {
        var dir = worldPoint - Position;
        // A point within about a millionth of a metre gives no direction, so the rotation stays as
        // it was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    /// <summary>
    /// The new turn is on the right, so it happens about this transform's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Quat.Euler(eulerDegrees);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Moves this transform under <paramref name="parent"/> (null = scene root). With
    /// <paramref name="keepWorldPlacement"/> the world position, rotation and (approximately) scale stay.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // leave Root looping and MarkDirty recursing without end; the throw comes before any link
        // changes.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented under its own child");
        SceneObject.Engine.Reparent(SceneObject, parent?.SceneObject, keepWorldPlacement);
    }

    internal void AttachTo(Transform? parent, bool keepWorldPlacement, int index = -1)
    {
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPlacement)
        {
            // Must be read before _parent changes, since the getters work through the old parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        _parent?._children.RemoveRecent(this);
        _parent = parent;
        if (parent is not null)
        {
            // A negative index or one past the end appends; an index equal to the count inserts
            // last.
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        if (keepWorldPlacement)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // Per axis: world scale 6 under a parent scale of 2 becomes 3.
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        // Needed even when the local values were left alone, because a new parent gives them a new
        // world placement.
        MarkDirty();
    }

    /// <summary>
    /// Only the parent's list changes; _parent stays set and no new version is stamped.
    /// </summary>
    internal void DetachFromParentList() => _parent?._children.RemoveRecent(this);

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in a walk of the hierarchy that visits a parent
    /// before its children and siblings in order (the HUD's draw order). False for the same transform.</summary>
    public static bool ComesAfterInHierarchy(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return false;
        int da = a.Depth, db = b.Depth;
        Transform x = a, y = b;
        while (da > db) { x = x._parent!; da--; }
        if (ReferenceEquals(x, b)) return true;
        while (db > da) { y = y._parent!; db--; }
        if (ReferenceEquals(y, a)) return false;
        while (!ReferenceEquals(x._parent, y._parent))
        {
            x = x._parent!;
            y = y._parent!;
        }
        return x.GetSiblingIndex() > y.GetSiblingIndex();
    }

    private int Depth
    {
        get
        {
            int depth = 0;
            for (var t = _parent; t is not null; t = t._parent) depth++;
            return depth;
        }
    }

    /// <summary>Moves this transform to the front of its parent's children; a root stays where it is.</summary>
    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        var siblings = _parent._children;
        int at = siblings.IndexOf(this);
        if (at <= 0) return;
        siblings.RemoveAt(at);
        siblings.Insert(0, this);
    }

    public int GetSiblingIndex() => _parent is null ? SceneObject.Engine.RootIndexOf(SceneObject) : _parent._children.IndexOf(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Finds a direct child by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
            if (child.SceneObject.Name == name) return child;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; deeper ancestors match as
        // well.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>A recycled copy's transform comes back with the template's local placement, detached.</summary>
    internal void Revive(Transform template)
    {
        Revive(SceneObject.Engine);
        _localPosition = template._localPosition;
        _localRotation = template._localRotation;
        _localScale = template._localScale;
        MarkDirty();
    }

    /// <summary>Leaves whatever parent it had, keeping its local placement (a recycled copy's root).</summary>
    internal void DetachForReuse()
    {
        _parent?._children.RemoveRecent(this);
        _parent = null;
        MarkDirty();
    }

    /// <summary>
    /// A parent axis scaled to nearly zero can't be divided out, so the world scale is taken over
    /// unchanged.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Queues this transform for physics' next sync when it has colliders or bodies there.</summary>
    internal void TellPhysics()
    {
        if (PhysicsUsers > 0 && !PhysicsQueued) SceneObject.Engine.Physics.OnTransformChanged(this);
    }

    // A marked transform's subtree is all marked (a transform is refreshed only after its parents), and every
    // version anyone remembers was read clean: so marking stops at what is marked already.
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _poseVersion++;
        TellPhysics();
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = StrictMath.Compose(_localPosition, _localRotation, _localScale);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _localToWorld = StrictMath.Multiply(local, _parent._localToWorld);
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }

    public override string ToString() => $"{SceneObject.Name} (Transform)";
}
