using System.Numerics;
using Tidehold.Platform.Physics;

namespace Tidehold.Platform;

/// <summary>
/// A shape in the physics world, placed by its object's transform (scale included). A collider enters the
/// world when its object is shown and it is enabled, and leaves it at once when hidden, disabled or
/// destroyed; templates never enter. Colliders on an object with a <see cref="Rigidbody"/> are that body's
/// shape; colliders with no rigidbody are static; colliders below a rigidbody's object follow their transform
/// (they report triggers and queries but add nothing to that body's motion).
/// </summary>
public abstract class Collider : Component
{
    [Serialized] private bool _isTrigger;
    [Serialized] private Vector3 _center;
    [Serialized] private bool _navigationStatic = true;

    internal PhysicsShape? Shape { get; set; }
    /// <summary>The body this collider owns, when it is not part of a rigidbody's.</summary>
    internal PhysicsBody? OwnBody { get; set; }
    internal Rigidbody? Attached { get; set; }
    internal long SyncedPose { get; set; } = -1;

    /// <summary>A trigger makes no contacts; it reports enter, stay and exit to both objects' handlers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Shape is not null) Engine.Physics.Rebind(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (m, before scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Reshape();
        }
    }

    /// <summary>Whether this collider counts as ground or obstacle for navigation agents. It applies only to
    /// solid colliders with no rigidbody, and stops applying once the collider is moved. Set it false on
    /// small things that come and go (pickups) to spare agents a rebuilt grid.</summary>
    public bool NavigationStatic
    {
        get => _navigationStatic;
        set => _navigationStatic = value;
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The rigidbody on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => Shape is not null ? Attached : GetComponentInParent<Rigidbody>();

    /// <summary>The shape in body space for an object of lossy scale <paramref name="scale"/>.</summary>
    internal abstract ColliderShape Describe(Vector3 scale);

    private protected void Reshape()
    {
        if (Shape is not null) Engine.Physics.Reshape(this);
    }

    protected internal override void OnEnable() => Engine.Physics.Register(this);

    protected internal override void OnDisable() => Engine.Physics.Unregister(this);

    protected internal override void OnDestroy() => Engine.Physics.Forget(this);

    // Out of the world at the next step, not only at the end of the frame.
    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        Transform.TellPhysics();
    }

    private protected static float MaxAbs(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));
}

/// <summary>A box of full size <see cref="Size"/> (m, before scale).</summary>
public sealed class BoxCollider : Collider
{
    [Serialized] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Reshape();
        }
    }

    internal override ColliderShape Describe(Vector3 scale)
        => ColliderShape.Box(Vector3.Abs(_size * scale), Center * scale);
}

/// <summary>A sphere; its radius may change at run time (the bag's pickup reach grows and shrinks).</summary>
public sealed class SphereCollider : Collider
{
    [Serialized] private float _radius = 0.5f;

    /// <summary>m, before scale (the largest scale axis applies).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshape();
        }
    }

    internal override ColliderShape Describe(Vector3 scale)
        => ColliderShape.Sphere(_radius * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), Center * scale);
}

/// <summary>A capsule of total <see cref="Height"/> (caps included) along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    [Serialized] private float _radius = 0.5f;
    [Serialized] private float _height = 2f;
    [Serialized] private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Reshape();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            Reshape();
        }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            Reshape();
        }
    }

    internal override ColliderShape Describe(Vector3 scale)
    {
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X: along = Math.Abs(scale.X); across = MaxAbs(scale.Y, scale.Z); break;
            case CapsuleDirection.Z: along = Math.Abs(scale.Z); across = MaxAbs(scale.X, scale.Y); break;
            default: along = Math.Abs(scale.Y); across = MaxAbs(scale.X, scale.Z); break;
        }
        return ColliderShape.Capsule(_radius * across, _height * along, _direction, Center * scale);
    }
}
