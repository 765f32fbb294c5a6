namespace Tidehold.Platform;

/// <summary>Drives an engine with a fake clock: the caller decides how much time each frame covers.
/// Nothing sleeps; bounded waits report what they waited for.</summary>
public sealed class HeadlessRunner(Engine engine, double frameSeconds = 1.0 / 60.0)
{
    public Engine Engine { get; } = engine;
    public double FrameSeconds { get; set; } = frameSeconds;

    public void Frame() => Engine.RunFrame(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(double seconds)
    {
        double end = Engine.Time.RealTimeSinceStart + seconds - 1e-9;
        while (Engine.Time.RealTimeSinceStart < end) Engine.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); throws
    /// with <paramref name="because"/>'s text when it still fails after <paramref name="maxFrames"/> frames.</summary>
    public int Until(Func<bool> condition, int maxFrames, Func<string>? because = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.RunFrame(FrameSeconds);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met after {maxFrames} frames{(because is null ? "" : ": " + because())}");
    }
}
