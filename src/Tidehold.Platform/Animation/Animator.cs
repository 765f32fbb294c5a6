using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on a <see cref="Rig"/>: parameters, layered state machines with
/// cross-fades, state behaviours and clip events, and each frame a pose written to the bone transforms.
/// It steps as a late step, after gameplay's per-frame steps, routines and tweens, so a state played or a
/// parameter set this frame shows in this frame's picture. A disabled animator (or a hidden object) keeps
/// its last pose and its state machine stands still.
/// </summary>
public sealed partial class Animator : Component, ILateStep
{
    [Serialized] private AnimatorController? _controller;
    private bool _ready;
    // Run-time buffers sized by EnsureReady; a recycled copy keeps them and refills them there.
    [RecycledBuffer] private LayerPlayback[] _layers = [];
    [RecycledBuffer] private float[] _weights = [];
    [RecycledBuffer] private float[] _appliedWeights = [];
    private System.Numerics.Vector3 _lastRootPosition;
    private bool _hasRootPosition;
    private float _groundSpeed;
    [RecycledBuffer] private StateBehaviour[]?[] _behaviours = [];
    [RecycledBuffer] private Vector3[] _bindPositions = [];
    [RecycledBuffer] private Quaternion[] _bindRotations = [];
    [RecycledBuffer] private Pose _pose = Pose.None, _layerPose = Pose.None, _fromPose = Pose.None, _previousPose = Pose.None;
    private Placement _posed = Placement.None, _previousPosed = Placement.None;
    [Serialized] private Transform[]? _bones;

    /// <summary>The state machines to play. Changing it starts the new controller from its default states.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            if (_ready) ExitAllStates();
            _controller = value;
            _ready = false;
        }
    }

    /// <summary>The skeleton posed by the controller's clips; without one the animator runs its state machine only.</summary>
    [field: Serialized] public Rig? Rig { get; set; }

    /// <summary>Bone transforms in rig order. When unset, bones are found by name under this object.</summary>
    public Transform[]? Bones
    {
        get => _bones;
        set => _bones = value;
    }

    /// <summary>When off, clip events are not sent.</summary>
    [field: Serialized] public bool FireEvents { get; set; } = true;

    /// <summary>Playback speed factor for every layer.</summary>
    [field: Serialized] public float Speed { get; set; } = 1f;

    /// <summary>Takes over writing the pose to the bones (the ragdoll mixer). Set at run time, never copied.</summary>
    public IPoseOverride? PoseOverride { get; set; }

    /// <summary>The pose of the last step, relative to the bind pose.</summary>
    public Pose CurrentPose => _pose;

    /// <summary>Frame count of the last step that posed the bones (or handed the pose to the override).</summary>
    public long LastPosedFrame { get; private set; } = -1;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    public void OnLateFrame() => Advance(Time.DeltaTime);

    /// <summary>One animator step of <paramref name="deltaSeconds"/> game seconds: parameters smoothed, clocks and
    /// events, finished fades, transitions, behaviour updates, then the pose. The late step calls it.</summary>
    public void Advance(float deltaSeconds)
    {
        if (!EnsureReady()) return;
        float dt = MathF.Max(0f, deltaSeconds * Speed);
        SmoothParameters(dt);
        MeasureGroundSpeed(deltaSeconds);
        EaseLayerWeights(dt);
        for (int l = 0; l < _layers.Length && !IsDestroyed; l++) AdvanceLayer(l, dt);
        for (int l = 0; l < _layers.Length && !IsDestroyed; l++) TryTransitions(l);
        for (int l = 0; l < _layers.Length && !IsDestroyed; l++) UpdateBehaviours(l);
        if (IsDestroyed) return;
        EvaluatePose();
        ApplyPose();
    }

    /// <summary>The transform of a humanoid bone, or null when the rig has none.</summary>
    public Transform? GetBoneTransform(HumanBone bone)
    {
        EnsureBones();
        int i = Rig?.IndexOf(bone) ?? -1;
        return i >= 0 && _bones is not null && i < _bones.Length ? _bones[i] : null;
    }

    /// <summary>The bind rotation of bone <paramref name="index"/> followed by the current pose's rotation.</summary>
    public Quaternion AnimatedLocalRotation(int index) => _bindRotations[index] * _pose.Rotations[index];

    /// <summary>The bind position of bone <paramref name="index"/> moved by the current pose's offset.</summary>
    public Vector3 AnimatedLocalPosition(int index) => _bindPositions[index] + _pose.Offsets[index];

    /// <summary>Writes the current pose to the bone transforms (what happens each step without a pose override).</summary>
    public void WritePose()
    {
        var bones = _bones;
        if (bones is null) return;
        int n = Math.Min(bones.Length, _pose.BoneCount);
        for (int i = 0; i < n; i++)
        {
            var b = bones[i];
            if (b is null || b.IsDestroyed) continue;
            b.SetLocalPositionAndRotation(_bindPositions[i] + _pose.Offsets[i], _bindRotations[i] * _pose.Rotations[i]);
        }
    }

    /// <summary>Where the last step (<paramref name="previous"/>: the one before it) left bone
    /// <paramref name="index"/> in its parent, and the animator's object in the world then.</summary>
    internal void PosedLocal(int index, bool previous, out Vector3 position, out Quaternion rotation)
    {
        var pose = previous ? _previousPose : _pose;
        position = _bindPositions[index] + pose.Offsets[index];
        rotation = Quaternion.Normalize(_bindRotations[index] * pose.Rotations[index]);
    }

    /// <summary>The animator's object in the world when the last step (or the one before) posed the bones, and
    /// when that was (game seconds; negative before any).</summary>
    internal Placement PosedRoot(bool previous) => previous ? _previousPosed : _posed;

    /// <summary>A world placement at a moment.</summary>
    internal readonly record struct Placement(Matrix4x4 LocalToWorld, Quaternion Rotation, double Time)
    {
        public static readonly Placement None = new(Matrix4x4.Identity, Quaternion.Identity, -1);
    }

    // Destruction does not leave the states: behaviours' exits would run on a character that is going away.
    protected internal override void OnDestroy() => _ready = false;

    /// <summary>Metres per second the object moves over the ground, smoothed over about a tenth of a second.</summary>
    public float GroundSpeed => _groundSpeed;

    private void MeasureGroundSpeed(float dt)
    {
        var p = Transform.Position;
        if (_hasRootPosition && dt > 1e-6f)
        {
            var d = p - _lastRootPosition;
            float speed = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
            _groundSpeed += (speed - _groundSpeed) * (1f - StrictMath.Exp(-dt / 0.1f));
        }
        _lastRootPosition = p;
        _hasRootPosition = true;
    }

    private void EaseLayerWeights(float dt)
    {
        var layers = _controller!.Layers;
        for (int l = 0; l < _weights.Length; l++)
        {
            float damping = layers[l].WeightDamping;
            if (damping <= 0f) _appliedWeights[l] = _weights[l];
            else _appliedWeights[l] += (_weights[l] - _appliedWeights[l]) * (1f - StrictMath.Exp(-dt / damping));
        }
    }

    private void ApplyPose()
    {
        LastPosedFrame = Time.FrameCount;
        _previousPosed = _posed;
        _posed = new Placement(Transform.LocalToWorld, Transform.Rotation, Time.TimeSinceStart);
        if (PoseOverride is { } over) over.ApplyPose(this);
        else WritePose();
    }

    /// <summary>Builds the run-time state for the controller on first use (any call may come first).</summary>
    private bool EnsureReady()
    {
        if (_ready) return true;
        var controller = _controller;
        if (controller is null) return false;
        _ready = true;
        InitParameters(controller);
        int layerCount = controller.Layers.Count;
        Size(ref _layers, layerCount);
        Size(ref _weights, layerCount);
        Size(ref _appliedWeights, layerCount);
        // Behaviours are this animator's own copies, made on first use: a new start makes them anew.
        Size(ref _behaviours, controller.StateCount);
        Array.Clear(_behaviours);
        for (int l = 0; l < layerCount; l++)
        {
            if (_layers[l] is { } kept) kept.Clear();
            else _layers[l] = new LayerPlayback();
            _weights[l] = controller.Layers[l].DefaultWeight;
            _appliedWeights[l] = _weights[l];
        }
        EnsureBones();
        int boneCount = Rig?.BoneCount ?? 0;
        _pose = Pose.Sized(_pose, boneCount);
        _previousPose = Pose.Sized(_previousPose, boneCount);
        _posed = _previousPosed = Placement.None;
        _layerPose = Pose.Sized(_layerPose, boneCount);
        _fromPose = Pose.Sized(_fromPose, boneCount);
        Size(ref _bindPositions, boneCount);
        Size(ref _bindRotations, boneCount);
        for (int i = 0; i < boneCount; i++)
        {
            _bindPositions[i] = Rig![i].BindPosition;
            _bindRotations[i] = Rig[i].BindRotation;
        }
        for (int l = 0; l < layerCount; l++)
        {
            var start = controller.Layers[l].DefaultState;
            if (start is not null) StartState(l, start, 0f, 0f);
        }
        return true;
    }

    /// <summary>A buffer of <paramref name="length"/>: the one there when it fits (a recycled copy's), else a new one.</summary>
    private static void Size<T>(ref T[] buffer, int length)
    {
        if (buffer.Length != length) buffer = length == 0 ? [] : new T[length];
    }

    private void EnsureBones()
    {
        var rig = Rig;
        if (rig is null || (_bones is not null && _bones.Length == rig.BoneCount)) return;
        var found = new Transform[rig.BoneCount];
        for (int i = 0; i < rig.BoneCount; i++) found[i] = FindDescendant(Transform, rig[i].Name)!;
        _bones = found;
    }

    private static Transform? FindDescendant(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            var deeper = FindDescendant(child, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    private void ExitAllStates()
    {
        for (int l = 0; l < _layers.Length; l++)
        {
            var p = _layers[l];
            if (p.From is { } from && !p.FromExited) CallExit(from, l, p.FromTime);
            if (p.State is { } state) CallExit(state, l, p.Time);
            p.From = null;
            p.State = null;
        }
    }

    /// <summary>Where one layer is: its state and clock, and the state it is fading out of.</summary>
    private sealed class LayerPlayback
    {
        public void Clear()
        {
            State = From = null;
            Time = Seconds = FromTime = FromSeconds = FadeElapsed = FadeDuration = 0f;
            FromExited = false;
        }

        public AnimatorState? State;
        /// <summary>Clip seconds played (cumulative, at the state's speed).</summary>
        public float Time;
        /// <summary>Seconds since the state was entered.</summary>
        public float Seconds;
        public AnimatorState? From;
        public float FromTime;
        public float FromSeconds;
        public bool FromExited;
        public float FadeElapsed;
        public float FadeDuration;
    }
}

/// <summary>Something that writes an animator's pose to the bones itself (the ragdoll mixer, which blends it
/// with physics). The animator calls it at the end of every step instead of writing the bones.</summary>
public interface IPoseOverride
{
    void ApplyPose(Animator animator);
}
