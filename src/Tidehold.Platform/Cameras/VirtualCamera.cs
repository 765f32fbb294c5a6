using System.Numerics;

namespace Tidehold.Platform;

/// <summary>A candidate view. The <see cref="CameraBrain"/> shows the shown, enabled one with the highest
/// priority (ties: the one shown or enabled last). With a follow target it sits at the target plus
/// <see cref="FollowOffset"/> (world axes) and looks at <see cref="LookAt"/> (or the follow target) plus
/// <see cref="LookOffset"/>; without one it uses its own transform.</summary>
public sealed class VirtualCamera : Component, IDrawListMember
{
    private Vector3 _dampedPosition;
    private bool _hasDamped;
    private float _heading;

    [field: Serialized] public int Priority { get; set; } = 1;
    [field: Serialized] public Transform? Follow { get; set; }
    [field: Serialized] public Transform? LookAt { get; set; }
    /// <summary>World-space offset from the follow target, metres.</summary>
    [field: Serialized] public Vector3 FollowOffset { get; set; } = new(0, 12, -10);
    /// <summary>Offset from the look-at target's position that the camera aims at.</summary>
    [field: Serialized] public Vector3 LookOffset { get; set; } = new(0, 1, 0);
    /// <summary>Seconds to catch up with a moving target; 0 follows rigidly.</summary>
    [field: Serialized] public float Damping { get; set; } = 0.15f;
    /// <summary>Vertical field of view, degrees.</summary>
    [field: Serialized] public float FieldOfView { get; set; } = 50f;
    /// <summary>The offsets turn with the follow target's heading (about the vertical only), so the camera keeps to
    /// the same side of it, behind a boat whichever way it sails.</summary>
    [field: Serialized] public bool OffsetTurnsWithTarget { get; set; }
    /// <summary>Seconds the turning offsets take to catch up with the target's heading, so a target turning about
    /// (a boat casting off the way it came) is circled round smoothly, not swung past; 0 turns with it at once.</summary>
    [field: Serialized] public float TurnDamping { get; set; }
    /// <summary>Lowest height of the followed point the camera tracks: a target that sinks below it (into
    /// the water) is framed where it went down, so the camera never dives after it.</summary>
    [field: Serialized] public float MinFollowHeight { get; set; } = float.NegativeInfinity;

    /// <summary>Grows each time a camera is enabled; breaks priority ties in favour of the latest.</summary>
    public long ActivationOrder { get; private set; }

    /// <summary>The pose computed by the brain's last step.</summary>
    public CameraPose LastPose { get; private set; }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <summary>Where this camera looks from and how, advancing its follow damping by <paramref name="deltaSeconds"/>.</summary>
    public CameraPose ComputePose(float deltaSeconds)
    {
        var follow = EngineObject.Exists(Follow) ? Follow : null;
        if (follow is null)
        {
            _hasDamped = false;
            var own = EngineObject.Exists(LookAt)
                ? new CameraPose(Transform.Position, Quat.LookRotation(LookAt.Position + LookOffset - Transform.Position), FieldOfView) { Focus = LookAt.Position + LookOffset }
                : new CameraPose(Transform.Position, Transform.Rotation, FieldOfView);
            LastPose = own;
            return own;
        }
        var followed = follow.Position;
        if (followed.Y < MinFollowHeight) followed.Y = MinFollowHeight;
        var followOffset = FollowOffset;
        var lookOffset = LookOffset;
        if (OffsetTurnsWithTarget)
        {
            var ahead = Vector3.Transform(Vector3.UnitZ, follow.Rotation);
            if (ahead.X * ahead.X + ahead.Z * ahead.Z > 1e-6f)
            {
                float heading = StrictMath.Atan2(ahead.X, ahead.Z) * 180f / MathF.PI;
                if (!_hasDamped || TurnDamping <= 0f) _heading = heading;
                else if (deltaSeconds > 0f)
                {
                    // The short way round.
                    float by = heading - _heading;
                    by -= 360f * MathF.Floor((by + 180f) / 360f);
                    _heading += by * (1f - StrictMath.Exp(-deltaSeconds / TurnDamping));
                }
            }
            var turn = Quat.Euler(0f, _heading, 0f);
            followOffset = Vector3.Transform(followOffset, turn);
            lookOffset = Vector3.Transform(lookOffset, turn);
        }
        var target = followed + followOffset;
        if (!_hasDamped || Damping <= 0f || deltaSeconds <= 0f)
        {
            if (!_hasDamped || Damping <= 0f) _dampedPosition = target;
            _hasDamped = true;
        }
        else
        {
            float k = 1f - StrictMath.Exp(-deltaSeconds / Damping);
            _dampedPosition = StrictMath.Lerp(_dampedPosition, target, k);
        }
        var look = (EngineObject.Exists(LookAt) ? LookAt.Position : followed) + lookOffset;
        var dir = look - _dampedPosition;
        var rotation = dir.LengthSquared() > 1e-10f ? Quat.LookRotation(dir) : Transform.Rotation;
        LastPose = new CameraPose(_dampedPosition, rotation, FieldOfView) { Focus = look };
        return LastPose;
    }

    /// <summary>Jumps to the follow target's place at once (after a teleport or scene change).</summary>
    public void SnapToTarget() => _hasDamped = false;

    protected internal override void OnEnable()
    {
        var drawables = Engine.Drawables;
        ActivationOrder = drawables.NextCameraActivation();
        drawables.Cameras.Add(this);
    }

    protected internal override void OnDisable() => Engine.Drawables.Cameras.Remove(this);
}

/// <summary>A view: position, rotation and vertical field of view (degrees) on a screen at least
/// <see cref="WidestAspect"/> wide; a narrower screen shows as much from side to side, and more from top to bottom
/// (<see cref="VerticalFieldOfView"/>), so what a wide window frames beside the middle is never out at the sides of a
/// squarer one.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Width over height of the screens the field of view is set for (16:9).</summary>
    public const float WidestAspect = 16f / 9f;

    /// <summary>Degrees of the vertical field of view on a screen of <paramref name="aspect"/> (width over height).</summary>
    public float VerticalFieldOfView(float aspect)
    {
        if (!(aspect > 0f) || aspect >= WidestAspect) return FieldOfView;
        float half = StrictMath.Tan(FieldOfView * MathF.PI / 360f) * WidestAspect / aspect;
        return MathF.Min(170f, 2f * StrictMath.Atan(half) * 180f / MathF.PI);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The point the view is aimed at, when it is aimed at one (a follow camera's target).</summary>
    public Vector3? Focus { get; init; }

    /// <summary>Part way from <paramref name="a"/> to <paramref name="b"/>. Two views aimed at points keep aiming at a point
    /// moving between them, so a hand-over between views from opposite sides pans across what lies between instead of
    /// swinging the picture off it.</summary>
    public static CameraPose Blend(CameraPose a, CameraPose b, float t)
    {
        var position = StrictMath.Lerp(a.Position, b.Position, t);
        float fov = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t;
        if (a.Focus is Vector3 fa && b.Focus is Vector3 fb)
        {
            var focus = StrictMath.Lerp(fa, fb, t);
            var dir = focus - position;
            if (dir.LengthSquared() > 1e-6f)
            {
                // Looking straight down, the top of the picture keeps to the way the views turn.
                var up = MathF.Abs(Vector3.Normalize(dir).Y) < 0.99f ? Vector3.UnitY : Vector3.Transform(Vector3.UnitY, Quat.Slerp(a.Rotation, b.Rotation, t));
                return new CameraPose(position, Quat.LookRotation(dir, up), fov) { Focus = focus };
            }
        }
        return new CameraPose(position, Quat.Slerp(a.Rotation, b.Rotation, t), fov);
    }
}
