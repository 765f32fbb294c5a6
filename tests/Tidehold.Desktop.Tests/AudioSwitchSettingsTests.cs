/*
 * Checks that AudioSwitchSettings and the base scene's toggles agree both ways: a saved choice
 * reaches the audio at the first update, and a clicked switch is written back to the settings.
 */
using Tidehold.Desktop.Game;
using Tidehold.Desktop.Host;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

[Collection(BaseSceneCollection.Name)]
public sealed class AudioSwitchSettingsTests
{
    [Fact]
    public void TheBasesSwitches_TakeTheSavedChoice_AndAClickedOneIsRemembered()
    {
        using var run = new BaseRun();
        var settings = new DesktopSettings { MusicOn = false };
        var switches = new AudioSwitchSettings(settings);
        var drawables = run.Engine.Drawables;
        switches.Update(drawables);
        Assert.Equal((true, false), (AudioManager.instance!.IsMusicMuted, AudioManager.instance.IsSoundMuted));

        Toggle sound = null!;
        for (int i = 0; i < drawables.Toggles.Count; i++)
            if (drawables.Toggles[i].Key == AudioSwitchSettings.SoundKey) sound = drawables.Toggles[i];
        Assert.True(sound.IsOn);
        run.Input.Click(sound.GetComponent<Button>()!);
        run.Runner.Frame();
        // The click takes effect during the frame; this second Update then carries the switch's
        // new state into the settings instead of putting the saved choice back.
        switches.Update(drawables);

        Assert.False(sound.IsOn);
        Assert.Equal((false, false), (settings.MusicOn, settings.SoundOn));
        Assert.True(AudioManager.instance.IsSoundMuted);
    }
}
