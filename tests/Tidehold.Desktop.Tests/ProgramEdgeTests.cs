/*
 * Checks that blank flags, odd settings files and unusable data folders lead to a clear refusal or
 * to defaults, and not to a crash. The tests share the pattern of one temporary path that starts
 * out with nothing there. A test creates a folder or a file at that path if it needs one, loads
 * the settings through it, and then looks at the values, the log or the disk. Dispose clears away
 * whatever is left.
 */
using Tidehold.Desktop.Host;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

/// <summary>The edges of a start: flags, data folders and settings files that must never stop the game or lock a
/// player out.</summary>
public sealed class ProgramEdgeTests : IDisposable
{
    /// <summary>
    /// Only the name is made here, not the folder, since one test checks that nothing creates it.
    /// xUnit builds a new instance for each test case, so the cases never share a path.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-edges-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The path may hold a folder, a file or nothing, depending on the test.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        else if (File.Exists(_folder)) File.Delete(_folder);
    }

    [Theory]
    [InlineData("--data-dir", "")]
    [InlineData("--data-dir", "   ")]
    [InlineData("--data-dir", "\t")]
    public void ABlankDataFolder_IsRefusedLikeAnyBadFlag(params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string? error));
        Assert.Equal("--data-dir wants a folder, not an empty path", error);
        // Runs the real entry point with the same flags, so the parse error must also end the
        // program with its exit code before any window opens.
        Assert.Equal(64, Program.Main(args));
    }

    /// <summary>
    /// Sizes up to 16384 are kept and 40000 is dropped. The largest numbers also test the
    /// arithmetic: 2147483647 + 2147483647 wraps round to -2 in an int, so a plain sum of position
    /// and width could look harmless.
    /// </summary>
    public static TheoryData<string, string, bool> Windows => new()
    {
        { "an ordinary window", """{"x": 100, "y": 80, "width": 1000, "height": 600}""", true },
        { "the largest screen there is", """{"x": 0, "y": 0, "width": 16384, "height": 16384}""", true },
        { "a window wider than the window system allows", """{"x": 0, "y": 0, "width": 40000, "height": 720}""", false },
        { "the largest numbers", """{"x": 2147483647, "y": -2147483648, "width": 2147483647, "height": 2147483647}""", false },
        { "far off every desktop", """{"x": -100000, "y": 0, "width": 800, "height": 600}""", false },
    };

    [Theory, MemberData(nameof(Windows), DisableDiscoveryEnumeration = true)]
    public void ARememberedWindowNoScreenCouldShow_IsDroppedWithAWarning_AndTheRestIsRead(string what, string window, bool kept)
    {
        Directory.CreateDirectory(_folder);
        // The doubled dollar sign makes only double braces a placeholder, so the single braces
        // stay as JSON.
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName), $$"""{"music": false, "window": {{window}}}""");
        var log = new RecordingLog();

        var settings = DesktopSettings.Load(_folder, log);

        // Music is on by default, so finding it off proves that the rest of the file was read.
        Assert.False(settings.MusicOn, what);
        Assert.Equal(kept, settings.Window is not null);
        Assert.Equal(kept ? 0 : 1, log.Warnings.Count);
        // Whatever was remembered, the window opens on the screen.
        var screen = new WindowRect(0, 0, 1920, 1080);
        // For a dropped window this passes null, so Fit also has to choose a place with nothing
        // remembered.
        WindowRect fit = WindowPlacement.Fit(settings.Window, [screen]);
        Assert.True(fit.X >= 0 && fit.Y >= 0 && fit.X + fit.Width <= 1920 && fit.Y + fit.Height <= 1080, $"{what}: {fit}");
    }

    [Fact]
    public void AValueNestedPastAnyParsersHabit_LosesOnlyItsOwnEntry()
    {
        Directory.CreateDirectory(_folder);
        // Both values are well-formed JSON and only unusually deep: 20 000 arrays inside each
        // other, and 100 objects where the window's x should be a number.
        string deep = string.Concat(Enumerable.Repeat("[", 20_000)) + string.Concat(Enumerable.Repeat("]", 20_000));
        string window = string.Concat(Enumerable.Repeat("{\"x\":", 100)) + "1" + new string('}', 100);
        File.WriteAllText(Path.Combine(_folder, DesktopSettings.FileName),
            $$"""{"extra": {{deep}}, "music": false, "window": {{window}}, "showFrameRate": true}""");
        var log = new RecordingLog();

        var settings = DesktopSettings.Load(_folder, log);

        // Music stands between the two deep values and showFrameRate after them, so reading has to
        // carry on past both. A window of the wrong shape is dropped without a log line, unlike
        // one with impossible numbers.
        Assert.Equal((false, true, (WindowRect?)null), (settings.MusicOn, settings.ShowFrameRate, settings.Window));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ARunThatOnlyReadsTheSettings_MakesNoDataFolder()
    {
        var options = new HostOptions { DataDir = _folder, Scene = "demo" };

        var settings = DesktopSettings.Load(DesktopSettings.FolderFor(options));

        // Naming a scene is what makes the run leave the data folder alone; the same options
        // without a scene keep one.
        Assert.False(Game.GameServices.KeepsDataFolder(options));
        Assert.True(Game.GameServices.KeepsDataFolder(options with { Scene = null }));
        Assert.True(settings.MusicOn);
        // Checked last, so it covers the loading and both questions above.
        Assert.False(Directory.Exists(_folder));
    }

    [Fact]
    public void ADataFolderThatIsAFile_GivesDefaultSettings_AndSaysWhy()
    {
        // A file now occupies the path where the folder should be.
        File.WriteAllText(_folder, "not a folder");
        var options = new HostOptions { DataDir = _folder };

        var settings = DesktopSettings.Load(DesktopSettings.FolderFor(options));

        Assert.True(settings.MusicOn);
        Assert.Equal(_folder + " is not a folder", Game.GameServices.DataFolderFor(options).Problem);
        // The file must come through with its content untouched, not be replaced by a folder.
        Assert.Equal("not a folder", File.ReadAllText(_folder));
    }
}
