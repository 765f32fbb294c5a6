namespace Tidehold.Platform;

/// <summary>
/// Code attached to an animator state, called when the state is entered, on every animator step while it
/// plays (also while it fades out), and when it is left. The controller holds the template; each animator
/// works on its own shallow copy (made the first time the state is used), so value fields hold
/// per-character state while fields referring to objects share those objects with the template.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    internal StateBehaviour CloneForAnimator() => (StateBehaviour)MemberwiseClone();
}

/// <summary>Where a layer is: the state's name, its length and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Speed = speed;
    }

    internal AnimatorState? State { get; }
    public string Name => State?.Name ?? "";
    public int NameHash => State?.NameHash ?? 0;
    /// <summary>Cycles played: 0 at the start, 1 at the end of the first cycle (it goes on growing for looping states).</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one cycle at the state's speed.</summary>
    public float Length
    {
        get
        {
            if (State is null) return 0f;
            float speed = MathF.Abs(Speed);
            return speed > 1e-6f ? State.ClipLength / speed : State.ClipLength;
        }
    }
    public float Speed { get; }
    public bool Loop => State?.Loop ?? false;
    public bool IsValid => State is not null;

    public bool IsName(string name) => State is not null && State.Name == name;

    public override string ToString() => State is null ? "(none)" : $"{State.Name} @ {NormalizedTime:0.00}";
}
