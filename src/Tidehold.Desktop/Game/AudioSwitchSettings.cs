using Tidehold.Desktop.Host;
using Tidehold.Game;

namespace Tidehold.Desktop.Game;

/// <summary>
/// Keeps the game's music and sound switches and the saved settings in step: once the audio manager
/// exists the saved choice is applied to it; after that, a switch the player flips is written back
/// (and saved at once, so a crash does not forget it).
/// </summary>
public sealed class AudioSwitchSettings(DesktopSettings settings, Tidehold.Platform.ILog? log = null, Audio.RaylibAudioBackend? device = null)
{
    private AudioManager? _applied;

    /// <summary>Holds the device to the saved choice before the game has made a sound.</summary>
    public void ApplyToDevice() => device?.SetAllowed(settings.MusicOn, settings.SoundOn);

    public void Update()
    {
        var audio = AudioManager.instance;
        if (audio == null) return;
        if (!ReferenceEquals(audio, _applied))
        {
            AudioSwitch.Set(AudioSwitchKind.Music, settings.MusicOn);
            AudioSwitch.Set(AudioSwitchKind.Sound, settings.SoundOn);
            _applied = audio;
            return;
        }
        bool music = AudioSwitch.IsOnFor(AudioSwitchKind.Music), sound = AudioSwitch.IsOnFor(AudioSwitchKind.Sound);
        if (music == settings.MusicOn && sound == settings.SoundOn) return;
        settings.MusicOn = music;
        settings.SoundOn = sound;
        ApplyToDevice();
        settings.Save(log);
    }
}
