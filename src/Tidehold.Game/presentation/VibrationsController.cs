using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Vibrates through the platform's haptics and refuses a new vibration while the last one
/// is still considered running (whole seconds of real time).</summary>
public sealed class VibrationsController : Component, ILateStep
{
    public static VibrationsController? instance { get; set; }
    public bool muteHaptics;
    public bool isVibrating;

    protected override void OnCreate()
    {
        if (instance != null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PlayVibration(long miliSeconds, bool playWithoutWait)
    {
        if (muteHaptics) return;
        if (isVibrating && !playWithoutWait) return;
        isVibrating = true;
        Engine.Haptics.Vibrate(miliSeconds);
        _doneAt = Time.RealTimeSinceStart + miliSeconds / 1000;
        _startedFrame = Time.FrameCount;
    }

    // Whole seconds of real time from the start, and never in the frame it started; a timer rather than a routine,
    // so the shots' and hits' vibrations make nothing new.
    private double _doneAt;
    private long _startedFrame;

    public void OnLateFrame()
    {
        if (isVibrating && Time.FrameCount > _startedFrame && Time.RealTimeSinceStart + 1e-5 >= _doneAt) isVibrating = false;
    }
}
