/*
 * Checks the voice table, the rendered sound effects and the music theme by their numbers. Voice
 * time moves only through the Advance calls a test makes, and Sweep then drops the voices that
 * have ended. Sounds and music are examined as plain sample values, so length, loudness and joins
 * can be asserted directly.
 */
using Tidehold.Desktop.Audio;

namespace Tidehold.Desktop.Tests;

public class VoiceTableTests
{
    [Fact]
    public void HandlesAreNeverZeroAndNeverRepeat()
    {
        var voices = new VoiceTable();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int id = voices.Start(0, 0, 0.1f, 1, 1, false);
            Assert.NotEqual(0, id);
            Assert.True(seen.Add(id));
            // One second outlasts the 0.1 s voice, so Sweep empties the table each round. An id
            // built from the slot or the current count would repeat here.
            voices.Advance(1);
            voices.Sweep();
        }
        Assert.Equal(0, voices.Count);
    }

    /// <summary>
    /// The 0.5 s sound should last 0.5 / pitch seconds: 0.5 at pitch 1, 0.25 at pitch 2 and 1.0 at
    /// pitch 0.5. The rows probe 0.01 s to either side of those limits.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.49f, true)]
    [InlineData(1f, 0.51f, false)]
    [InlineData(2f, 0.24f, true)]    // double pitch plays twice as fast
    [InlineData(2f, 0.26f, false)]
    [InlineData(0.5f, 0.99f, true)]
    public void OneShotsLastTheirLengthOverTheirPitch(float pitch, float seconds, bool playing)
    {
        var voices = new VoiceTable();
        int id = voices.Start(3, 0, 0.5f, 1, pitch, false);
        voices.Advance(seconds);
        Assert.Equal(playing, voices.IsPlaying(id));
    }

    [Fact]
    public void LoopsWrapUntilStopped()
    {
        var voices = new VoiceTable();
        int loop = voices.Start(1, 0, 0.5f, 1, 1, true);
        var wrapped = new List<int>();
        // 0.6 s into a 0.5 s loop is one wrap, leaving the position at 0.1. The return value
        // counts the voices that wrapped and the list receives their ids.
        Assert.Equal(1, voices.Advance(0.6f, wrapped));
        Assert.Equal([loop], wrapped);
        Assert.Equal(0.1f, voices[0].Position, 4);
        voices.Advance(10);
        Assert.True(voices.IsPlaying(loop));
        Assert.True(voices.Stop(loop));
        Assert.False(voices.IsPlaying(loop));
        voices.Sweep();
        Assert.Null(voices.Find(loop));
        // Stopping a handle that has been swept reports false and does not throw.
        Assert.False(voices.Stop(loop));
    }

    [Fact]
    public void ChangesReachTheRightVoiceAfterOthersAreSwept()
    {
        var voices = new VoiceTable();
        int a = voices.Start(0, 0, 0.1f, 1, 1, false);
        int b = voices.Start(1, 1, 5f, 1, 1, false);
        // Voice a ends after 0.1 s and is swept, so b may now sit at another index. The changes
        // below must find it by id.
        voices.Advance(0.2f);
        voices.Sweep();
        Assert.False(voices.IsPlaying(a));
        voices.SetVolume(b, 0.25f);
        voices.SetPitch(b, 9f);
        var entry = voices[voices.Find(b)!.Value];
        Assert.Equal(b, entry.Id);
        Assert.Equal(0.25f, entry.Volume);
        // The requested pitch of 9 comes back as 4, the upper limit, while the volume of 0.25 is
        // kept as given.
        Assert.Equal(4f, entry.Pitch);
        voices.SetVolume(a, 0.5f);   // gone: ignored
    }
}

public class SoundBankTests
{
    public static TheoryData<string> Names() => new(SoundBank.Names);

    [Theory]
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void EverySoundIsShortAudibleAndUnclipped(string name)
    {
        float[] s = SoundBank.Render(name);
        float seconds = SoundBank.Seconds(s);
        Assert.InRange(seconds, 0.05f, 1.5f);
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 1.0f);
        // Starts and ends quietly: no click when it begins or is cut off at its end.
        Assert.True(MathF.Abs(s[0]) < 0.05f, $"{name} starts at {s[0]}");
        Assert.True(s.TakeLast(20).All(v => MathF.Abs(v) < 0.1f), $"{name} ends loud");
    }

    [Fact]
    public void NamesSoundDifferentFromEachOther()
    {
        var fingerprints = SoundBank.Names.ToDictionary(n => n, n => Fingerprint(SoundBank.Render(n)));
        Assert.Equal(fingerprints.Count, fingerprints.Values.Distinct().Count());
        // Names are case-sensitive: these two differ only in their first letter and must give
        // different sounds.
        Assert.NotEqual(Fingerprint(SoundBank.Render("Complete")), Fingerprint(SoundBank.Render("complete")));
    }

    [Fact]
    public void UnknownNamesGetAStableBlip()
    {
        // An unknown name still yields a sound, the same on every call yet dependent on the name,
        // and 0.1 to 0.2 s long.
        float[] a = SoundBank.Render("SomethingNew");
        Assert.Equal(a, SoundBank.Render("SomethingNew"));
        Assert.NotEqual(a, SoundBank.Render("SomethingElse"));
        Assert.InRange(SoundBank.Seconds(a), 0.1f, 0.2f);
    }

    /// <summary>
    /// Joins the length with 16 evenly spaced samples rounded to hundredths. For 1600 samples it
    /// reads indices 0, 100, up to 1500, so tiny differences between two sounds do not count.
    /// </summary>
    private static string Fingerprint(float[] s) =>
        $"{s.Length}:{string.Join(",", Enumerable.Range(0, 16).Select(i => MathF.Round(s[i * s.Length / 16] * 100)))}";
}

public class MusicThemeTests
{
    [Fact]
    public void TheLoopJoinsSeamlessly()
    {
        long loop = MusicTheme.LoopSamples;
        for (long i = 0; i < 2000; i += 37) Assert.Equal(MusicTheme.Sample(i), MusicTheme.Sample(i + loop));
        // The sample before the wrap flows into the first one (no jump larger than the music's own steps).
        Assert.InRange(MathF.Abs(MusicTheme.Sample(loop - 1) - MusicTheme.Sample(0)), 0, 0.1f);
    }

    [Fact]
    public void RenderingContinuesWhereItLeftOffAndWraps()
    {
        var theme = new MusicTheme { Level = 1 };
        var first = new short[1000];
        var second = new short[1000];
        theme.Render(first);
        theme.Render(second);
        // Two buffers of 1000 must equal one of 2000 sample for sample, which fails if Render
        // restarts or skips at a buffer boundary.
        var both = new short[2000];
        new MusicTheme { Level = 1 }.Render(both);
        Assert.Equal(both, first.Concat(second));
        Assert.Equal(2000, theme.Cursor);
    }

    [Fact]
    public void ItIsMusicNotSilenceAndStaysBelowClipping()
    {
        float peak = 0, energy = 0;
        int n = 0;
        // Reads every 97th sample to keep the run short; n counts those read, so the root of
        // energy / n is their RMS level.
        for (long i = 0; i < MusicTheme.LoopSamples; i += 97, n++)
        {
            float v = MusicTheme.Sample(i);
            peak = MathF.Max(peak, MathF.Abs(v));
            energy += v * v;
        }
        Assert.InRange(peak, 0.2f, 1.0f);
        Assert.True(MathF.Sqrt(energy / n) > 0.05f);
    }
}
