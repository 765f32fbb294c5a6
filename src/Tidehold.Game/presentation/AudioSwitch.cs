using Tidehold.Platform;

namespace Tidehold.Game;

public enum AudioSwitchKind
{
    Music,
    Sound,
}

/// <summary>
/// Marks a HUD button as the music or the sound switch, so the HUD can show whether it is on, and lets
/// the program set it from the player's saved choice. Clicking stays with the button's own listener.
/// </summary>
public sealed class AudioSwitch : Component
{
    public AudioSwitchKind kind;

    /// <summary>Whether what this switch controls is audible (on while there is no audio manager yet).</summary>
    public bool IsOn => IsOnFor(kind);

    public static bool IsOnFor(AudioSwitchKind kind)
    {
        var audio = AudioManager.instance;
        if (audio == null) return true;
        return kind == AudioSwitchKind.Music ? !audio.IsMusicMuted : !audio.IsSoundMuted;
    }

    /// <summary>Turns the music or the sounds on or off through the audio manager; false when there is none yet.</summary>
    public static bool Set(AudioSwitchKind kind, bool on)
    {
        var audio = AudioManager.instance;
        if (audio == null) return false;
        if (IsOnFor(kind) == on) return true;
        if (kind == AudioSwitchKind.Music) audio.ToggleMusic();
        else audio.ToggleSounds();
        return true;
    }
}

/// <summary>Marks the HUD's frame-rate figure: a small corner label the program shows or hides (F3).</summary>
public sealed class FrameRateLabel : Component
{
}
