using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// The main camera: each late step it updates every live virtual camera and shows the one with the
/// highest priority, blending (smooth in and out) over <see cref="BlendTime"/> from the view on screen
/// when that changes. The result is the brain's own transform and <see cref="Pose"/>, which the desktop
/// draws from; gameplay reads the camera's place through <see cref="Position"/> or <see cref="Main"/>.
/// Camera blends follow real time, so a paused game can still move its camera.
/// </summary>
public sealed class CameraBrain : Component, ILateStep
{
    private VirtualCamera? _live;
    private CameraPose _blendFrom;
    private float _blendElapsed;
    private bool _hasPose;

    /// <summary>Seconds of a blend between two virtual cameras.</summary>
    [field: Serialized] public float BlendTime { get; set; } = 1.2f;

    public CameraPose Pose { get; private set; } = new(new Vector3(0, 10, -10), Quat.Euler(45, 0, 0), 50f);
    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _hasPose && _blendElapsed < BlendTime;
    public Vector3 Position => Pose.Position;
    public Quaternion Rotation => Pose.Rotation;
    public float FieldOfView => Pose.FieldOfView;

    /// <summary>The first camera brain among the loaded objects (the main camera), or null.</summary>
    public static CameraBrain? Main(Engine engine) => engine.FindFirst<CameraBrain>();

    public void OnLateFrame() => Refresh(Time.UnscaledDeltaTime);

    /// <summary>Recomputes the view now (the late step does this every frame).</summary>
    public void Refresh(float deltaSeconds)
    {
        var cameras = Engine.Drawables.Cameras;
        VirtualCamera? best = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            cam.ComputePose(deltaSeconds);
            if (best is null || cam.Priority > best.Priority || (cam.Priority == best.Priority && cam.ActivationOrder > best.ActivationOrder))
                best = cam;
        }
        if (best is null) return;

        var target = best.LastPose;
        if (!_hasPose)
        {
            _live = best;
            _hasPose = true;
            _blendElapsed = BlendTime;
            Pose = target;
        }
        else
        {
            if (!ReferenceEquals(best, _live))
            {
                _blendFrom = Pose;
                _blendElapsed = 0f;
                _live = best;
            }
            if (_blendElapsed < BlendTime)
            {
                _blendElapsed += deltaSeconds;
                float t = BlendTime <= 0 ? 1f : Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);
                float eased = t * t * (3f - 2f * t);
                Pose = CameraPose.Blend(_blendFrom, target, eased);
            }
            else
            {
                Pose = target;
            }
        }
        Transform.SetPositionAndRotation(Pose.Position, Pose.Rotation);
    }
}
