using Tidehold.Platform;

namespace Tidehold.Desktop.Input;

/// <summary>Vibration as rumble on the active gamepad; without a pad, or with vibration turned off, a vibration does nothing.</summary>
public sealed class GamepadHaptics(Gamepads gamepads) : IHaptics
{
    /// <summary>Motor strength, 0..1.</summary>
    public float Strength { get; set; } = 0.6f;

    /// <summary>The player's vibration switch (the settings' "vibration").</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Vibrations asked for so far (also when no pad could play them or vibration is off).</summary>
    public int Requests { get; private set; }

    public void Vibrate(long milliseconds)
    {
        Requests++;
        if (Enabled) gamepads.Rumble(milliseconds, Strength);
    }
}
