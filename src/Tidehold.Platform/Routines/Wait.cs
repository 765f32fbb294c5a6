namespace Tidehold.Platform;

public enum WaitKind
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    EndOfFrame,
    Until,
    While,
}

/// <summary>What a timed routine waits for before it resumes. Routines are <c>IEnumerator&lt;Wait&gt;</c>
/// iterators: <c>yield return Wait.Seconds(0.7f);</c>. Waits are values, so yielding does not allocate.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition)
    {
        Kind = kind;
        Seconds = seconds;
        Condition = condition;
    }

    public WaitKind Kind { get; }
    /// <summary>Seconds of game or real time, depending on <see cref="Kind"/>.</summary>
    public float Seconds { get; }
    public Func<bool>? Condition { get; }

    /// <summary>Resumes in the next frame's routine step.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resumes after this frame has been drawn, before deferred destruction.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null);

    /// <summary>Game seconds: slowed or stopped by the time scale.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds, null);

    /// <summary>Real seconds: unaffected by the time scale.</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds, null);

    /// <summary>Tested once per frame from the next frame on; resumes in the first frame it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);

    /// <summary>Tested once per frame from the next frame on; resumes in the first frame it no longer holds.</summary>
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition);

    public override string ToString() => Kind switch
    {
        WaitKind.GameSeconds or WaitKind.RealSeconds => $"{Kind}({Seconds})",
        _ => Kind.ToString(),
    };
}
