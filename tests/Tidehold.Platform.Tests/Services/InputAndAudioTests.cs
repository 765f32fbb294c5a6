/*
 * Checks the headless service bundle and its test doubles for input, audio and data folders, along
 * with UserDataFolder. Most tests build the bundle with EngineServices.Headless, cast a service to
 * its concrete double, drive it directly and then read back what it recorded. Time moves on by the
 * explicit frame lengths passed to ReadFrame or EndFrame. The test that makes a bundle disposes
 * it, which also deletes a temp folder that was used.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Services;

public class InputAndAudioTests
{
    [Fact]
    public void PressedKey_CountsForTheNextFrameOnly_JoystickStaysWherePut()
    {
        using var services = EngineServices.Headless();
        var input = (TestInput)services.Input;

        input.Press(Key.S);
        input.SetJoystick(0.5f, -2f);

        InputFrame first = input.ReadFrame(0.016);
        Assert.True(first.KeyDown(Key.S));
        Assert.False(first.KeyDown(Key.A));
        // The stick was set to y = -2 but reads -1, so the value is limited on its way into the
        // frame; x = 0.5 is in range and passes unchanged.
        Assert.Equal(new Vector2(0.5f, -1f), first.Joystick);

        InputFrame second = input.ReadFrame(0.016);
        Assert.False(second.KeyDown(Key.S));
        Assert.Equal(new Vector2(0.5f, -1f), second.Joystick);
        // A cast to Key is not range-checked, so KeyDown itself has to answer false for None and
        // for 999 instead of throwing.
        Assert.False(second.KeyDown(Key.None));
        Assert.False(second.KeyDown((Key)999));
    }

    [Fact]
    public void PlayAndStop_AreRecordedWithClipNames_AndHandlesAreUniqueAndNonZero()
    {
        var audio = new RecordingAudioBackend();
        var shot = new AudioClip("Shoot", 0.2f);
        var music = new AudioClip("Music", 30f);

        int a = audio.Play(shot, 0.8f, 1.1f, loop: false);
        int b = audio.Play(music, 0.5f, 1f, loop: true);
        audio.SetVolume(b, 0.25f);
        audio.Stop(a);
        // Stopping a handle that has already stopped must do nothing: the list below holds a
        // single Stop for it. SetVolume leaves no request either.
        audio.Stop(a);

        Assert.NotEqual(0, a);
        Assert.NotEqual(a, b);
        Assert.Equal(
            [new AudioRequest(AudioRequestKind.Play, a, "Shoot"), new AudioRequest(AudioRequestKind.Play, b, "Music"),
             new AudioRequest(AudioRequestKind.Stop, a, "Shoot")],
            audio.Requests);
        Assert.False(audio.IsPlaying(a));
        Assert.True(audio.TryGetVoice(b, out AudioVoice voice));
        // Volume is the 0.25 from SetVolume, no longer the 0.5 given to Play; pitch and loop keep
        // their values from Play.
        Assert.Equal((0.25f, 1f, true), (voice.Volume, voice.Pitch, voice.Loop));
    }

    [Theory]
    [InlineData(1f, 9, true)]    // 0.18 s of a 0.2 s clip
    [InlineData(1f, 11, false)]  // 0.22 s: past its length
    [InlineData(2f, 6, false)]   // double pitch, half the time
    [InlineData(0f, 100, true)]  // pitch 0 holds still
    public void OneShot_StopsByItselfAfterItsLength_ScaledByPitch(float pitch, int frames, bool stillPlaying)
    {
        using var services = EngineServices.Headless();
        var audio = (RecordingAudioBackend)services.Audio;
        int voice = audio.Play(new AudioClip("Pickup", 0.2f), 1f, pitch, loop: false);
        int loop = audio.Play(new AudioClip("Music", 0.2f), 1f, pitch, loop: true);

        for (int i = 0; i < frames; i++)
        {
            // Ending a frame ages each voice by the frame time multiplied by its pitch: 6 frames
            // at pitch 2 make 6 x 0.02 x 2 = 0.24 s, past the 0.2 s clip.
            services.EndFrame(0.02f);
        }

        Assert.Equal(stillPlaying, audio.IsPlaying(voice));
        Assert.True(audio.IsPlaying(loop));
        // Only the two Play calls are listed, so a voice that runs out is not recorded as a Stop.
        Assert.Equal(2, audio.Requests.Count);
    }

    [Fact]
    public void Headless_BundlesTheTestDoubles_WithOneAnalyticsForBoth()
    {
        using var services = EngineServices.Headless(seed: 4);

        Assert.IsType<RecordingLog>(services.Log);
        Assert.IsType<MemorySaveStore>(services.SaveStore);
        Assert.IsType<TempDataFolder>(services.DataFolder);
        Assert.IsType<TestInput>(services.Input);
        Assert.IsType<RecordingHaptics>(services.Haptics);
        Assert.IsType<RecordingAudioBackend>(services.Audio);
        Assert.Same(services.PublisherAnalytics, services.GameAnalytics);
        Assert.Equal(4, Assert.IsType<SeededRandom>(services.Random).Seed);
    }

    [Fact]
    public void TempDataFolder_IsMadeOnlyWhenUsed_AndDeletedWithTheServices()
    {
        var unused = EngineServices.Headless();
        var folder = (TempDataFolder)unused.DataFolder;
        unused.Dispose();
        Assert.False(folder.Exists);

        // Declared outside the using block so that it can still be checked after disposal has
        // deleted the folder.
        string path;
        using (var used = EngineServices.Headless())
        {
            path = used.DataFolder.Path;
            // The write fails unless the folder exists, and the file left in it means that
            // disposal must delete a folder that is not empty.
            File.WriteAllText(Path.Combine(path, "x"), "");
        }

        Assert.False(Directory.Exists(path));
    }

    [Fact]
    public void UserDataFolder_WithAnOverride_UsesAndMakesThatFolder()
    {
        using var temp = new TempDataFolder();
        // Neither "nested" nor "data" exists yet, so the constructor has to create both levels.
        string wanted = Path.Combine(temp.Path, "nested", "data");

        var folder = new UserDataFolder(wanted);

        Assert.Equal(wanted, folder.Path);
        Assert.True(Directory.Exists(wanted));
        Assert.Equal(UserDataFolder.FolderName, Path.GetFileName(UserDataFolder.DefaultPath()));
    }
}
