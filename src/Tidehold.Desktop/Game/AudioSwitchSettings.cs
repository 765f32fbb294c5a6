using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Game;

/// <summary>
/// Keeps the game's "Music" and "Sound" switches (<see cref="Toggle"/>s) and the saved settings in step: a switch
/// that comes up (each scene brings its HUD) is set to the saved choice; after that, a switch the player flips is
/// written back (and saved at once, so a crash does not forget it).
/// </summary>
public sealed class AudioSwitchSettings(DesktopSettings settings, ILog? log = null, Audio.RaylibAudioBackend? device = null)
{
    public const string MusicKey = "Music";
    public const string SoundKey = "Sound";

    private Toggle? _music, _sound;

    /// <summary>Holds the device to the saved choice before the game has made a sound.</summary>
    public void ApplyToDevice() => device?.SetAllowed(settings.MusicOn, settings.SoundOn);

    public void Update(Drawables drawables)
    {
        var toggles = drawables.Toggles;
        bool changed = false;
        for (int i = 0; i < toggles.Count; i++)
        {
            var toggle = toggles[i];
            if (toggle.Key == MusicKey && Flipped(toggle, ref _music, settings.MusicOn))
            {
                settings.MusicOn = !settings.MusicOn;
                changed = true;
            }
            else if (toggle.Key == SoundKey && Flipped(toggle, ref _sound, settings.SoundOn))
            {
                settings.SoundOn = !settings.SoundOn;
                changed = true;
            }
        }
        if (!changed) return;
        ApplyToDevice();
        settings.Save(log);
    }

    // A switch seen for the first time takes the saved choice (once it can be set); a known one reports a flip.
    private static bool Flipped(Toggle toggle, ref Toggle? known, bool saved)
    {
        if (!ReferenceEquals(toggle, known))
        {
            if (toggle.Set(saved)) known = toggle;
            return false;
        }
        return toggle.IsOn != saved;
    }
}
