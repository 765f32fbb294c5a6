namespace Tidehold.Platform;

/// <summary>
/// The engine's clock. Frame time is scaled by <see cref="TimeScale"/>; real time is not. During fixed
/// steps <see cref="DeltaTime"/> reads the fixed step, as the physics code expects. All values in seconds.
/// </summary>
public sealed class GameTime
{
    /// <summary>A long frame (a hitch, a debugger stop) counts as at most this much game time.</summary>
    public const double MaxFrameSeconds = 1.0 / 3.0;

    /// <summary>The shortest fixed step accepted (s); shorter or invalid values are raised to it.</summary>
    public const float MinFixedDeltaTime = 0.001f;

    private float _frameDelta;
    private float _unscaledDelta;
    private float _fixedDelta = 0.02f;

    /// <summary>Seconds of game time per physics step (0.02 by default). Physics simulates each step for
    /// exactly this long, so changing it changes how often physics steps, not how fast the world runs.
    /// Clamped to [<see cref="MinFixedDeltaTime"/>, <see cref="MaxFrameSeconds"/>].</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set => _fixedDelta = float.IsNaN(value) ? 0.02f : Math.Clamp(value, MinFixedDeltaTime, (float)MaxFrameSeconds);
    }

    /// <summary>1 = normal speed, 0 = paused game time (real-time waits still end).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames per second the host should aim for; -1 = as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public float DeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 ? 1 : 0) : _frameDelta;
    public float UnscaledDeltaTime => _unscaledDelta;

    /// <summary>Game seconds since the engine started.</summary>
    public double TimeSinceStart { get; private set; }
    /// <summary>Real seconds since the engine started.</summary>
    public double RealTimeSinceStart { get; private set; }
    /// <summary>Game seconds covered by fixed steps so far.</summary>
    public double FixedTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        double clamped = Math.Min(realDelta, MaxFrameSeconds);
        _unscaledDelta = (float)clamped;
        _frameDelta = (float)(clamped * Math.Max(0f, TimeScale));
        TimeSinceStart += _frameDelta;
        RealTimeSinceStart += realDelta;
        FixedAccumulator += _frameDelta;
        FrameCount++;
    }

    internal void AdvanceFixed() => FixedTime += FixedDeltaTime;
}
