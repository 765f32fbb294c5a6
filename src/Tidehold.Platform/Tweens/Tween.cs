namespace Tidehold.Platform;

/// <summary>
/// A value animated over time toward an end value, owned by its target. A tween whose target is
/// destroyed ends quietly. Completion runs the completion callback and then the kill callback; a kill
/// runs only the kill callback. The shortcuts (<see cref="TweenExtensions"/>) hand out tweens the engine
/// reuses once they have ended: set one up when starting it, and keep no reference to it afterwards.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onKill;

    protected Tween(object target, float durationSeconds) => Restart(target, durationSeconds);

    /// <summary>Back to a new tween's state, for <paramref name="target"/> (a reused one is set up again).</summary>
    private protected void Restart(object target, float durationSeconds)
    {
        Target = target;
        _targetId = target is EngineObject eo ? eo.InstanceId : 0;
        Duration = MathF.Max(0f, durationSeconds);
        Elapsed = 0f;
        Ease = Ease.OutQuad;
        IgnoreTimeScale = false;
        IsActive = true;
        _onComplete = null;
        _onKill = null;
    }

    // A recycled copy comes back with a new number: tweens of its earlier life do not reach it.
    private long _targetId;

    /// <summary>What the tween animates (a transform, an image...); used by kill and is-tweening queries.</summary>
    public object Target { get; private set; } = null!;
    /// <summary>Seconds.</summary>
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool IgnoreTimeScale { get; private set; }
    public bool IsActive { get; internal set; } = true;
    internal TweenManager? Manager { get; set; }

    /// <summary>Which of the manager's spares an ended tween goes back to; -1 when it is not reused (made with
    /// <c>new</c> by its caller, who may keep it).</summary>
    internal int SpareKind { get; set; } = -1;

    /// <summary>Forgets the target and callbacks of an ended tween kept for reuse, so it holds nothing alive.</summary>
    internal virtual void Release()
    {
        Target = null!;
        _onComplete = null;
        _onKill = null;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Advance with real time instead of game time.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        _onKill += callback;
        return this;
    }

    /// <summary>Stops the tween where it is (or at its end with <paramref name="complete"/>).</summary>
    public void Kill(bool complete = false) => Manager?.End(this, complete);

    public void Complete() => Manager?.End(this, complete: true);

    internal bool TargetGone => Target is EngineObject eo && (eo.IsDestroyed || eo.InstanceId != _targetId);

    /// <summary>Returns true when the tween reached its end.</summary>
    internal bool Advance(float deltaSeconds)
    {
        Elapsed += deltaSeconds;
        float t = Duration <= 0f ? 1f : MathF.Min(1f, Elapsed / Duration);
        Apply(t >= 1f ? 1f : Easing.Evaluate(Ease, t));
        return t >= 1f;
    }

    internal void JumpToEnd() => Apply(1f);

    internal void RaiseComplete() => _onComplete?.Invoke();

    internal void RaiseKill() => _onKill?.Invoke();

    /// <summary>Sets the animated value for eased progress <paramref name="t"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float t);
}
