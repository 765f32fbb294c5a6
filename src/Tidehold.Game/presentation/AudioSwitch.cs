using Tidehold.Platform;

namespace Tidehold.Game;

public enum AudioSwitchKind
{
    Music,
    Sound,
}

/// <summary>
/// Marks a HUD button as the music or the sound switch: binds the button's <see cref="Toggle"/> (keyed "Music" or
/// "Sound") to the audio manager, so the HUD can show whether it is on and the program can set it from the
/// player's saved choice. Clicking stays with the button's own listener.
/// </summary>
public sealed class AudioSwitch : Component
{
    public AudioSwitchKind kind;

    protected override void OnCreate()
    {
        var toggle = GetComponent<Toggle>() ?? SceneObject.AddComponent<Toggle>();
        toggle.Key = kind.ToString();
        toggle.Bind(() => IsOn, on => Set(kind, on));
    }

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
