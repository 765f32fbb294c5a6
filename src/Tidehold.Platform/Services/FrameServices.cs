namespace Tidehold.Platform;

/// <summary>
/// A service with state that lasts one frame (key presses) or follows time (a test backend's
/// playing sounds). The engine calls <see cref="EngineServices.EndFrame"/> once as the very last
/// step of every frame, after deferred destruction and any scene load; that calls
/// <see cref="EndFrame"/> on each service implementing this interface.
/// </summary>
public interface IFrameService
{
    /// <param name="unscaledDeltaSeconds">The frame's real duration, seconds, not affected by the time scale.</param>
    void EndFrame(float unscaledDeltaSeconds);
}
