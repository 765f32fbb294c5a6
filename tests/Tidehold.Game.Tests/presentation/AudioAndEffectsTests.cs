/*
 * Exercises AudioManager, VFX_Manager and VibrationsController against services that record what
 * they are asked to do. Sounds and effects are looked up by name in lists set while the component
 * is added, and a failed lookup shows as a logged warning rather than an exception. The vibration
 * tests let frames pass between two requests and count how many reached the haptics service.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.presentation;

[Collection(GameStatics.Name)]
public sealed class AudioAndEffectsTests
{
    /// <summary>
    /// The list holds a duplicate name and a pair that differs only by case. The looping theme sits
    /// at index 0, on which the toggle test relies.
    /// </summary>
    private static AudioManager Audio(GameWorld w) => w.Add<AudioManager>("Audio", a => a.sounds =
    [
        new Sound { name = "theme", clip = new AudioClip("theme"), volume = 0.4f, loop = true },
        new Sound { name = "Complete", clip = new AudioClip("Complete-a"), volume = 0.8f },
        new Sound { name = "Complete", clip = new AudioClip("Complete-b"), volume = 0.8f },
        new Sound { name = "complete", clip = new AudioClip("complete"), volume = 0.5f },
    ]);

    /// <summary>
    /// The cast throws InvalidCastException if the world is ever given another audio backend.
    /// </summary>
    private static RecordingAudioBackend Backend(GameWorld w) => (RecordingAudioBackend)w.Services.Audio;

    [Fact]
    public void Audio_StartsTheMusic_TakesTheFirstMatch_AndWarnsForUnknownNames()
    {
        using var w = new GameWorld();
        Audio(w);
        var backend = Backend(w);
        // No test code has asked for the theme yet: adding the manager is enough to start it.
        Assert.Equal(1, backend.PlayCount("theme"));
        AudioManager.instance!.PlayAudio("Complete");
        // Names are matched by case, so this plays the entry with the small c, not the first
        // "Complete".
        AudioManager.instance.PlayAudio("complete");
        AudioManager.instance.PlayAudio("Nope");
        Assert.Equal(1, backend.PlayCount("Complete-a"));
        Assert.Equal(0, backend.PlayCount("Complete-b"));
        Assert.Equal(1, backend.PlayCount("complete"));
        Assert.Contains("Sound Nope not found!", w.Log.Warnings);
    }

    [Fact]
    public void ToggleSounds_Twice_RestoresVolumes_AndNeverTouchesTheMusic()
    {
        using var w = new GameWorld();
        var audio = Audio(w);
        audio.ToggleSounds();
        // The slice from 1 leaves out the theme, whose volume is checked apart.
        Assert.All(audio.sounds[1..], s => Assert.Equal(0f, s.source!.Volume));
        Assert.Equal(0.4f, audio.sounds[0].source!.Volume);
        // Unmuting must bring back the sound's own volume, 0.8 here, not a common full volume.
        audio.ToggleSounds();
        Assert.Equal(0.8f, audio.sounds[1].source!.Volume);
        audio.ToggleMusic();
        Assert.Equal(0f, audio.sounds[0].source!.Volume);
        audio.ToggleMusic();
        Assert.Equal(0.4f, audio.sounds[0].source!.Volume);
    }

    [Fact]
    public void SecondAudioManager_RemovesItsOwnObject()
    {
        using var w = new GameWorld();
        var first = Audio(w);
        var second = Audio(w);
        w.Run.Frame();
        Assert.Same(first, AudioManager.instance);
        // The C# reference is still held, so a null check on it would not show that the engine has
        // destroyed the object.
        Assert.False(EngineObject.Exists(second));
    }

    [Fact]
    public void Vfx_TakesTheFirstMatch_AndWarnsForMissingEntriesAndTemplates()
    {
        using var w = new GameWorld();
        var a = w.Engine.CreateTemplate("a");
        var b = w.Engine.CreateTemplate("b");
        var vfx = w.Add<VFX_Manager>("Vfx", m => m.VFX_Effects =
        [
            new VFX { name = "Walk", vfx = a },
            new VFX { name = "Walk", vfx = b },
            new VFX { name = "Empty" },
        ]);
        var made = vfx.SpawnVfx("Walk", new Vector3(1, 2, 3));
        Assert.NotNull(made);
        Assert.Equal("a", made.Name);
        Assert.Equal(new Vector3(1, 2, 3), made.Transform.Position);
        Assert.Null(vfx.SpawnVfx("Empty", Vector3.Zero));
        Assert.Null(vfx.SpawnVfx("Nope", Vector3.Zero));
        // Comparing the whole list also shows that the successful spawn warned about nothing.
        Assert.Equal(["Fvx not attached on Empty", "Vfx Nope Not Found!"], w.Log.Warnings);
    }

    [Theory]
    [InlineData(999, 1, true)]      // under a second: locked only until the next frame
    [InlineData(2500, 75, false)]   // 1.5 s later, a 2.5 s vibration still holds the lock (2 whole seconds)
    [InlineData(2500, 105, true)]   // 2.1 s later it is free
    public void Vibration_LocksForWholeSecondsOfRealTime(long firstMs, int framesLater, bool secondVibrates)
    {
        using var w = new GameWorld();
        var vib = w.Add<VibrationsController>("Haptics");
        vib.PlayVibration(firstMs, false);
        // By the row notes 75 frames last 1.5 s, so one frame is 0.02 s and 105 frames make 2.1 s.
        w.Run.Frames(framesLater);
        vib.PlayVibration(10, false);
        // A request made under the lock does not reach the service, so the count stays at 1.
        Assert.Equal(secondVibrates ? 2 : 1, w.Haptics.Count);
    }

    [Fact]
    public void MutedHaptics_NeverVibrate()
    {
        using var w = new GameWorld();
        var vib = w.Add<VibrationsController>("Haptics", v => v.muteHaptics = true);
        vib.PlayVibration(100, false);
        // A muted request must not take the lock either.
        Assert.False(vib.isVibrating);
        Assert.Equal(0, w.Haptics.Count);
    }
}
