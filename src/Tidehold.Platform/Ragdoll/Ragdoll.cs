using System.Numerics;

namespace Tidehold.Platform;

public enum RagdollMode
{
    /// <summary>The animator poses the skeleton; the part bodies are out of the simulation.</summary>
    Animated,
    /// <summary>Physics moves the parts; the animator's pose is not applied.</summary>
    Ragdolled,
    /// <summary>Back to the animator: the pose eases from where physics left it into the animated one.</summary>
    Blending,
}

/// <summary>
/// Switches a character's skeleton between animation and physics. <see cref="EnterRagdoll"/> turns the parts
/// (hips, chest, head, limb segments) into rigid bodies joined at their joints with limits, starting from the
/// current pose and its motion; <see cref="GetUp"/> puts the character's root where the hips came to rest,
/// turned to face the way it will stand up, plays the get-up state for how it lies, and blends from the
/// physics pose back into animation over <see cref="BlendTime"/>.
/// <para>While animated, each part's <see cref="Rigidbody"/> and collider stay on its object but disabled:
/// the bodies are out of the simulation and cost nothing. Entering the ragdoll enables them (so impulses
/// applied right after reach them); getting up disables them again.</para>
/// The ragdoll writes the animator's pose to the bones itself (it is the animator's pose override).
/// </summary>
public sealed partial class Ragdoll : Component, IPoseOverride
{
    [Serialized] private RagdollPart[] _parts = [];
    [Serialized] private string _boneTag = "Untagged";
    [Serialized] private string? _hipsTag;

    private Animator? _animator;
    // Kept by a recycled copy (the same part components come back), as are the pose buffers and the joints.
    [RecycledBuffer] private Rigidbody[] _bodies = [];
    [RecycledBuffer] private Collider[] _colliders = [];
    private bool _setUp;
    private RagdollMode _state;

    /// <summary>The bodies, parents before children; part 0 is the hips.</summary>
    public RagdollPart[] Parts
    {
        get => _parts;
        set => _parts = value ?? [];
    }

    /// <summary>Tag put on every part's object (e.g. "EnemyRagdoll"); "Untagged" leaves them alone.</summary>
    public string BoneTag
    {
        get => _boneTag;
        set
        {
            _boneTag = value;
            if (_setUp) ApplyTags();
        }
    }

    /// <summary>Tag for the hips part instead of <see cref="BoneTag"/> (e.g. "PlayerHips"); null = the bone tag.</summary>
    public string? HipsTag
    {
        get => _hipsTag;
        set
        {
            _hipsTag = value;
            if (_setUp) ApplyTags();
        }
    }

    /// <summary>Physics layer of the parts; -1 keeps each part object's own.</summary>
    [field: Serialized] public int BoneLayer { get; set; } = -1;
    /// <summary>Seconds from the physics pose back to the animated one.</summary>
    [field: Serialized] public float BlendTime { get; set; } = 0.45f;
    [field: Serialized] public string GetUpFromBackState { get; set; } = HumanoidGetUp.FromBackState;
    [field: Serialized] public string GetUpFromBellyState { get; set; } = HumanoidGetUp.FromBellyState;
    /// <summary>Metres the root is put ahead of the resting hips when getting up from the back (where the feet go).</summary>
    [field: Serialized] public float BackGetUpShift { get; set; } = HumanoidGetUp.BackRootShift;
    /// <summary>Parts that fall below this height stop simulating (a body lost off the map).</summary>
    [field: Serialized] public float FreezeBelowHeight { get; set; } = -40f;

    public RagdollMode Mode => _state;
    public bool IsRagdolled => _state == RagdollMode.Ragdolled;
    public bool IsBlending => _state == RagdollMode.Blending;
    public Transform? Hips => _parts.Length > 0 ? _parts[0].Bone : null;

    /// <summary>The parts' rigid bodies (disabled while animated), in part order.</summary>
    public IReadOnlyList<Rigidbody> Bodies
    {
        get
        {
            EnsureSetUp();
            return _bodies;
        }
    }

    /// <summary>True when every part moves slower than <paramref name="speed"/> m/s (a ragdoll that has come to rest).</summary>
    public bool IsSettled(float speed = 0.15f)
    {
        if (!IsRagdolled) return true;
        // A sleeping part keeps the solver's last residue as its velocity; it is at rest all the same.
        foreach (var rb in _bodies)
            if (!rb.IsSleeping && rb.Velocity.LengthSquared() > speed * speed) return false;
        return true;
    }

    /// <summary>Whether the body lies on its back: the right thigh lies on the far side of the left one
    /// from the hips when the left one is turned onto world +x.</summary>
    public bool IsLyingOnBack()
    {
        var anim = Animator;
        var hips = anim?.GetBoneTransform(HumanBone.Hips);
        var left = anim?.GetBoneTransform(HumanBone.LeftUpperLeg);
        var right = anim?.GetBoneTransform(HumanBone.RightUpperLeg);
        if (hips is null || left is null || right is null) return true;
        var l = Mathx.Flat(left.Position - hips.Position);
        var r = Mathx.Flat(right.Position - hips.Position);
        var turned = Vector3.Transform(r, Quat.FromToRotation(l, Vector3.UnitX));
        return turned.Z < 0f;
    }

    /// <summary>The way the character will face once up: from the head toward the hips when lying on the
    /// back, the other way on the belly (horizontal, unit length).</summary>
    public Vector3 LyingDirection(bool onBack)
    {
        var anim = Animator;
        var hips = anim?.GetBoneTransform(HumanBone.Hips) ?? Hips;
        var head = anim?.GetBoneTransform(HumanBone.Head);
        if (hips is null || head is null) return Mathx.NormalizedOrZero(Mathx.Flat(Transform.Forward));
        var d = Mathx.NormalizedOrZero(Mathx.Flat(hips.Position - head.Position));
        if (d == Vector3.Zero) d = Mathx.NormalizedOrZero(Mathx.Flat(Transform.Forward));
        return onBack ? d : -d;
    }

    private Animator? Animator
    {
        get
        {
            if (_animator is null || _animator.IsDestroyed) _animator = GetComponent<Animator>();
            return _animator;
        }
    }

    protected internal override void OnCreate() => EnsureSetUp();

    // Once every part is alive: the joints are ready before the first fall.
    protected internal override void OnFirstRun() => PrepareJoints();

    protected internal override void OnEnable()
    {
        var anim = Animator;
        if (anim is not null) anim.PoseOverride = this;
    }

    protected internal override void OnDisable()
    {
        var anim = Animator;
        if (anim is not null && ReferenceEquals(anim.PoseOverride, this)) anim.PoseOverride = null;
    }

    /// <summary>Gives every part object its rigid body and collider, disabled (kept when already there).
    /// The builder calls it so templates carry them; otherwise the ragdoll does when first shown.</summary>
    public void AddPartComponents()
    {
        int n = _parts.Length;
        if (_bodies.Length != n) _bodies = new Rigidbody[n];
        if (_colliders.Length != n) _colliders = new Collider[n];
        using (SceneObject.Engine.BeginBuild())
        {
            for (int i = 0; i < n; i++)
            {
                var part = _parts[i];
                var o = part.Bone!.SceneObject;
                var rb = o.GetComponent<Rigidbody>();
                if (rb is null)
                {
                    rb = o.AddComponent<Rigidbody>();
                    rb.Mass = part.Mass;
                    rb.AngularDrag = 0.6f;
                    rb.Drag = 0.05f;
                }
                rb.Enabled = false;
                rb.IsKinematic = false;
                rb.ParksBody = true;
                _bodies[i] = rb;
                var col = o.GetComponent<Collider>() ?? AddCollider(o, part);
                col.Enabled = false;
                _colliders[i] = col;
                if (BoneLayer >= 0) o.Layer = BoneLayer;
            }
        }
    }

    /// <summary>Part components, tags and layers, and physics told that parts of one ragdoll never collide
    /// with each other.</summary>
    private void EnsureSetUp()
    {
        if (_setUp) return;
        _setUp = true;
        int n = _parts.Length;
        AddPartComponents();
        ApplyTags();
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
                Engine.Physics.IgnoreCollision(_colliders[i], _colliders[j]);
        InitPose();
    }

    /// <summary>The joints made before the first fall, on bodies parked at once (in the bind pose, as at a fall): a fall,
    /// the first one too, makes nothing. A recycled copy has them from its earlier life already.</summary>
    private void PrepareJoints()
    {
        if (_state != RagdollMode.Animated || _parts.Length == 0 || !SceneObject.ActiveInHierarchy) return;
        for (int i = 0; i < _parts.Length; i++) _bodies[i].Enabled = true;
        bool live = true;
        for (int i = 0; i < _parts.Length; i++) live &= _bodies[i].Body is not null;
        if (live && !JointsHold()) MakeJoints();
        for (int i = 0; i < _parts.Length; i++) _bodies[i].Enabled = false;
    }

    private static Collider AddCollider(SceneObject o, RagdollPart part)
    {
        switch (part.Shape)
        {
            case RagdollShape.Box:
                var box = o.AddComponent<BoxCollider>();
                box.Size = part.Size;
                box.Center = part.Center;
                return box;
            case RagdollShape.Sphere:
                var sphere = o.AddComponent<SphereCollider>();
                sphere.Radius = part.Size.X;
                sphere.Center = part.Center;
                return sphere;
            default:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = part.Size.X;
                capsule.Height = part.Size.Y;
                capsule.Center = part.Center;
                return capsule;
        }
    }

    private void ApplyTags()
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            var o = _parts[i].Bone!.SceneObject;
            string tag = i == 0 && _hipsTag is not null ? _hipsTag : _boneTag;
            if (tag != "Untagged" || (i == 0 && _hipsTag is not null)) o.Tag = tag;
        }
    }
}
