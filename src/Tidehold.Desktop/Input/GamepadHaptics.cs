using Tidehold.Platform;

namespace Tidehold.Desktop.Input;

/// <summary>Vibration as gamepad rumble; without a pad a vibration simply does nothing.</summary>
public sealed class GamepadHaptics(Gamepads gamepads) : IHaptics
{
    /// <summary>Motor strength, 0..1.</summary>
    public float Strength { get; set; } = 0.6f;

    /// <summary>Vibrations asked for so far (also when no pad could play them).</summary>
    public int Requests { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Requests++;
        gamepads.Rumble(milliseconds, Strength);
    }
}
