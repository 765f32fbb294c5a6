namespace Tidehold.Platform;

/// <summary>
/// A named piece of motion with a length in seconds, optional events, and a <see cref="ClipMotion"/>
/// that poses the skeleton for a point in time. Characters are animated by code, so a clip's motion is a
/// function rather than keyframes. Clips are assets: shared by every animator whose controller lists them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationEvent> _events = [];

    public AnimationClip(string name, float length, bool loop = false, ClipMotion? motion = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Name = name;
        Length = length;
        Loop = loop;
        Motion = motion;
    }

    public string Name { get; }
    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public ClipMotion? Motion { get; }
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Calls <paramref name="functionName"/> on the animator's object when playback passes
    /// <paramref name="time"/> seconds into the clip (in every cycle of a looping clip).</summary>
    public AnimationClip AddEvent(float time, string functionName, string stringParameter = "", float floatParameter = 0f, int intParameter = 0)
    {
        var e = new AnimationEvent(Math.Clamp(time, 0f, Length), functionName, stringParameter, floatParameter, intParameter);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time) at--;
        _events.Insert(at, e);
        return this;
    }

    public override string ToString() => Name;
}

/// <summary>A call the clip makes at a time: the function name and its optional arguments.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);

/// <summary>
/// Components on an animator's object that want its clips' events implement this; the animator calls
/// every such component for each event (unless <see cref="Animator.FireEvents"/> is off).
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEvent animationEvent);
}

/// <summary>What a motion is asked to pose: the animator (for parameters and its placement) and the time.</summary>
public readonly struct MotionContext
{
    internal MotionContext(Animator animator, int layer, float time, float length, float stateSeconds)
    {
        Animator = animator;
        Layer = layer;
        Length = length;
        StateSeconds = stateSeconds;
        Time = time;
        NormalizedTime = length > 0f ? time / length : 0f;
    }

    public Animator Animator { get; }
    public int Layer { get; }
    /// <summary>Seconds into the current cycle: 0..Length (wrapped for looping clips, held at the end otherwise).</summary>
    public float Time { get; }
    /// <summary><see cref="Time"/> as a share of the clip, 0..1.</summary>
    public float NormalizedTime { get; }
    public float Length { get; }
    /// <summary>Seconds since the state was entered at speed 1 (for effects that must not speed up, such as breathing).</summary>
    public float StateSeconds { get; }
}

/// <summary>Poses a skeleton for a point of a clip. Write rotations and offsets relative to the bind pose.</summary>
public abstract class ClipMotion
{
    /// <summary>Called with <paramref name="pose"/> reset to the bind pose.</summary>
    public abstract void Sample(in MotionContext context, Pose pose);
}

/// <summary>A motion given by a function (usually a static method, so nothing is allocated per frame).</summary>
public sealed class PoseMotion(PoseMotion.Function function) : ClipMotion
{
    public delegate void Function(in MotionContext context, Pose pose);

    public override void Sample(in MotionContext context, Pose pose) => function(context, pose);
}
