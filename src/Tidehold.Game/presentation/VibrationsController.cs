using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Vibrates through the platform's haptics and refuses a new vibration while the last one
/// is still considered running (whole seconds of real time).</summary>
public sealed class VibrationsController : Component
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
        StartRoutine(Vibrateroutine(miliSeconds));
    }

    private IEnumerator<Wait> Vibrateroutine(long miliSeconds)
    {
        yield return Wait.ForRealSeconds(miliSeconds / 1000);
        isVibrating = false;
    }
}
