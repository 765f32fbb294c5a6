/*
 * Checks how the desktop host reads its command line, chooses shadow quality and software
 * rendering, places its window and keeps its settings. The option tests pass argument arrays to
 * HostOptions.TryParse and look at either the parsed values or the reason for a refusal, and the
 * help text is matched against the accepted flags. Renderer detection is fed plain strings and a
 * fake environment, so it needs no graphics context. Window placement works on rectangles alone,
 * while the settings tests that use a file each write to their own temporary folder and delete it
 * afterwards.
 */
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsRunTheGameUnbounded()
    {
        Assert.True(HostOptions.TryParse([], out HostOptions o, out string? error));
        Assert.Null(error);
        // The two instances are distinct, so this holds only while HostOptions compares by value.
        // An option whose default is changed by parsing an empty list would show up here.
        Assert.Equal(new HostOptions(), o);
        Assert.False(o.Demo);
    }

    [Fact]
    public void EveryFlagIsReadTogether()
    {
        // The arguments arrive already split, so the space in "/tmp/t h" belongs to the path and
        // must survive. Giving the flags in one call also shows that a flag with a value consumes
        // exactly one argument and leaves the next flag to be read.
        string[] args = ["--frames", "120", "--seconds", "2.5", "--screenshot", "out/shot.png", "--data-dir", "/tmp/t h",
                         "--demo", "--stats", "--no-frame-cap", "--force-msaa", "--debug-keys"];
        Assert.True(HostOptions.TryParse(args, out HostOptions o, out _));
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/t h", o.DataDir);
        Assert.True(o.Demo);
        Assert.True(o.Stats);
        Assert.True(o.NoFrameCap);
        Assert.True(o.ForceMsaa);
        Assert.True(o.DebugKeys);
    }

    [Theory]
    [InlineData("--scene", "axes", "axes")]
    [InlineData("--scene", "demo", "demo")]
    [InlineData("--scene", "combat", "combat")]
    [InlineData("--scene", "arena2", "arena2")]
    public void SceneNamesPickBuiltInScenes(string flag, string value, string scene)
    {
        Assert.True(HostOptions.TryParse([flag, value], out HostOptions o, out _));
        Assert.Equal(scene, o.Scene);
    }

    /// <summary>
    /// Arena is worked out from Scene rather than set: "arena3" gives 3, while no scene or a scene
    /// that is not an arena gives 0. Zero therefore means "no arena", and arena numbers start at 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("combat", 0)]
    [InlineData("arena1", 1)]
    [InlineData("arena3", 3)]
    public void ArenasAreNamedByNumber(string? scene, int arena)
    {
        Assert.Equal(arena, new HostOptions { Scene = scene }.Arena);
    }

    /// <summary>
    /// "LOW" shows that letter case does not matter, and "on" is a second spelling of "default".
    /// The --pass-times flag after the value proves that parsing carries on behind it.
    /// </summary>
    [Theory]
    [InlineData("off", ShadowQuality.Off)]
    [InlineData("LOW", ShadowQuality.Low)]
    [InlineData("high", ShadowQuality.High)]
    [InlineData("default", ShadowQuality.Default)]
    [InlineData("on", ShadowQuality.Default)]
    public void ShadowsTakeAQuality(string value, ShadowQuality quality)
    {
        Assert.True(HostOptions.TryParse(["--shadows", value, "--pass-times"], out HostOptions o, out _));
        Assert.Equal((quality, true), (o.Shadows, o.PassTimes));
    }

    /// <summary>
    /// EdgeFilter has three states. Null means the user said nothing, which must stay distinct from
    /// an explicit "off", or the window could not tell when the choice is its own.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--edge-filter", "on" }, true)]
    [InlineData(new[] { "--edge-filter", "off" }, false)]
    public void TheEdgeFilterIsLeftToTheWindowUnlessChosen(string[] args, bool? on)
    {
        Assert.True(HostOptions.TryParse(args, out HostOptions o, out _));
        Assert.Equal(on, o.EdgeFilter);
    }

    [Fact]
    public void TheCombatIslandTakesAWeapon()
    {
        Assert.True(HostOptions.TryParse(["--scene", "combat", "--weapon", "sniper"], out HostOptions o, out _));
        Assert.Equal(("combat", "sniper"), (o.Scene, o.Weapon));
    }

    [Theory]
    [InlineData("--check-image", "a.png")]
    [InlineData("--check-axes", "a.png")]
    public void CheckFlagsTakeAPath(string flag, string path)
    {
        Assert.True(HostOptions.TryParse([flag, path], out HostOptions o, out _));
        // The same path is expected in a different property for each flag, so swapping the two
        // check options would fail here.
        Assert.Equal(path, flag == "--check-image" ? o.CheckImagePath : o.CheckAxesPath);
    }

    /// <summary>
    /// A null value marks a flag that stands alone; it is then passed as a single argument. A new
    /// flag needs a row here to have both its parsing and its help line checked, and it must be
    /// valid without other flags.
    /// </summary>
    [Theory]
    [InlineData("--frames", "3")]
    [InlineData("--seconds", "1")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--data-dir", "d")]
    [InlineData("--stats", null)]
    [InlineData("--demo", null)]
    [InlineData("--scene", "axes")]
    [InlineData("--weapon", "pistol")]
    [InlineData("--no-frame-cap", null)]
    [InlineData("--force-msaa", null)]
    [InlineData("--debug-keys", null)]
    [InlineData("--crash-test", "frame")]
    [InlineData("--record", "play.replay")]
    [InlineData("--replay", "play.replay")]
    [InlineData("--check-image", "a.png")]
    [InlineData("--check-axes", "a.png")]
    [InlineData("--write-icon", "a.png")]
    [InlineData("--help", null)]
    [InlineData("-h", null)]
    [InlineData("--version", null)]
    public void EveryFlagIsAcceptedAndExplainedByTheHelp(string flag, string? value)
    {
        // The parser's error doubles as the assertion message, so a refused flag reports why. In
        // the help pattern, (?m) lets ^ match at each line start, the optional "--help, " lets -h
        // be found behind its long form, and the closing space or comma stops a flag from matching
        // a longer one that begins the same way.
        Assert.True(HostOptions.TryParse(value is null ? [flag] : [flag, value], out _, out string? error), error);
        // Each flag starts a line of the help, with what it does after it.
        Assert.Matches(@"(?m)^  (--help, )?" + System.Text.RegularExpressions.Regex.Escape(flag) + @"[ ,]", HostOptions.HelpText);
    }

    [Fact]
    public void EveryFlagOfTheUsageLineHasItsLineInTheHelp()
    {
        // The pattern collects only names with two dashes, so -h is not gathered from the usage
        // line. Distinct keeps a flag that is mentioned twice from being checked twice.
        var flags = System.Text.RegularExpressions.Regex.Matches(HostOptions.Usage, @"--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // Assert.All passes on an empty list, so one known flag is required first; otherwise a
        // usage line the pattern could not read would go unnoticed.
        Assert.Contains("--data-dir", flags);
        Assert.All(flags, flag => Assert.Matches(@"(?m)^  (--help, )?" + System.Text.RegularExpressions.Regex.Escape(flag) + @"[ ,]", HostOptions.HelpText));
    }

    [Fact]
    public void ReplayFlagsAreRead_HeadlessAndPartialWithAReplay()
    {
        Assert.True(HostOptions.TryParse(["--replay", "a b.replay", "--headless", "--partial"], out HostOptions r, out _));
        Assert.Equal(("a b.replay", true, true, (string?)null), (r.ReplayPath, r.Headless, r.Partial, r.RecordPath));
        Assert.True(HostOptions.TryParse(["--scene", "combat", "--record", "c.replay"], out HostOptions c, out _));
        Assert.Equal(("combat", "c.replay"), (c.Scene, c.RecordPath));
        // These two help lines are checked here because --headless and --partial are refused
        // without --replay, so they cannot be single-flag rows in the help theory above.
        Assert.Matches(@"(?m)^  --headless ", HostOptions.HelpText);
        Assert.Matches(@"(?m)^  --partial ", HostOptions.HelpText);
    }

    [Fact]
    public void VersionAndCrashTestAreRead()
    {
        Assert.True(HostOptions.TryParse(["--version"], out HostOptions v, out _));
        Assert.True(v.Version);
        Assert.True(HostOptions.TryParse(["--crash-test", "thread"], out HostOptions c, out _));
        Assert.Equal("thread", c.CrashTest);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message, then the arguments. "--screenshot --demo"
    /// shows that a following flag is not swallowed as a value, yet "-3" is taken as one and fails
    /// as a number instead. NaN needs its own row because a plain "less than or equal to 0" test is
    /// false for it. The last rows cover flags that are valid alone but clash, or that need a
    /// partner.
    /// </summary>
    [Theory]
    [InlineData("unknown option", "--fullscreen")]
    [InlineData("needs a value", "--frames")]
    [InlineData("needs a value", "--screenshot", "--demo")]
    [InlineData("whole number", "--frames", "0")]
    [InlineData("whole number", "--frames", "-3")]
    [InlineData("whole number", "--frames", "1.5")]
    [InlineData("number above 0", "--seconds", "abc")]
    [InlineData("number above 0", "--seconds", "0")]
    [InlineData("number above 0", "--seconds", "NaN")]
    [InlineData("knows 'demo'", "--scene", "menu")]
    [InlineData("knows 'pistol'", "--weapon", "bazooka")]
    [InlineData("knows 'default', 'on'", "--shadows", "ultra")]
    [InlineData("knows 'demo'", "--scene", "arena4")]
    [InlineData("knows 'frame'", "--crash-test", "now")]
    [InlineData("'on' or 'off'", "--edge-filter", "maybe")]
    [InlineData("--headless goes with --replay", "--headless")]
    [InlineData("--partial goes with --replay", "--record", "a.replay", "--partial")]
    [InlineData("do not go together", "--record", "a.replay", "--replay", "b.replay")]
    [InlineData("leave out --scene", "--replay", "a.replay", "--scene", "combat")]
    [InlineData("leave out --scene", "--replay", "a.replay", "--weapon", "sniper")]
    [InlineData("not the demo scene", "--record", "a.replay", "--demo")]
    public void BadArgumentsAreRefusedWithAReason(string reason, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out string? error));
        Assert.Contains(reason, error);
    }
}

public class GlRendererTests
{
    /// <summary>
    /// Only Default looks at the renderer: Low in software, High otherwise. An explicit choice is
    /// kept even when software drawing makes it slow. The undefined value 42 is treated like
    /// Default, so it ends as Low here.
    /// </summary>
    [Theory]
    [InlineData(ShadowQuality.Default, true, ShadowQuality.Low)]
    [InlineData(ShadowQuality.Default, false, ShadowQuality.High)]
    [InlineData(ShadowQuality.Off, false, ShadowQuality.Off)]
    [InlineData(ShadowQuality.High, true, ShadowQuality.High)]
    [InlineData((ShadowQuality)42, true, ShadowQuality.Low)]
    public void TheDefaultShadowQualityFollowsTheRenderer(ShadowQuality chosen, bool software, ShadowQuality drawn)
    {
        Assert.Equal(drawn, ShadowQualities.Resolve(chosen, software));
    }

    /// <summary>
    /// The AMD row contains "LLVM" although it is a hardware driver, so that word alone must not
    /// decide the answer; "llvmpipe" does.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon Graphics (radeonsi, renoir, LLVM 15.0.7, DRM 3.49)", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreRecognised(string renderer, bool software) =>
        Assert.Equal(software, GlRenderer.IsSoftware(renderer));

    /// <summary>
    /// Either variable is enough to expect software even when a device path is there. With neither
    /// set, the answer depends on whether a graphics device is found.
    /// </summary>
    [Theory]
    [InlineData(null, null, new string[0], true)]
    [InlineData(null, null, new[] { "/dev/dri" }, false)]
    [InlineData(null, null, new[] { "/dev/nvidia0" }, false)]
    [InlineData("1", null, new[] { "/dev/dri" }, true)]
    [InlineData(null, "llvmpipe", new[] { "/dev/dri" }, true)]
    public void LinuxWithoutAGpuDeviceExpectsSoftwareGl(string? alwaysSoftware, string? gallium, string[] devices, bool expected)
    {
        // On other systems the test returns early and counts as passed without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // Replaces the process environment, so the result does not depend on the machine running
        // the test. Other names read as unset.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware, "GALLIUM_DRIVER" => gallium, _ => null };
        Assert.Equal(expected, GlRenderer.SoftwareExpected(Env, devices.Contains));
    }
}


public class WindowAndSettingsTests
{
    private static readonly WindowRect Hd = new(0, 0, 1280, 720), Small = new(0, 0, 800, 600), FullHd = new(0, 0, 1920, 1080);

    /// <summary>
    /// The expected sizes are 16:9. On the two smaller screens the width is 90% of the screen (800
    /// gives 720, and 720 * 9 / 16 = 405); on 1920 by 1080 it is 80%, giving 1536 by 864.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 720, 405)]
    [InlineData(1280, 720, 1152, 648)]
    [InlineData(1920, 1080, 1536, 864)]
    public void FirstStart_FitsTheScreenAndIsCentred(int screenW, int screenH, int w, int h)
    {
        WindowRect r = WindowPlacement.Fit(null, [new WindowRect(0, 0, screenW, screenH)]);
        Assert.Equal((w, h), (r.Width, r.Height));
        // Integer division drops the half pixel: for 800 by 600 the corner is (40, 97), since 195
        // / 2 gives 97.
        Assert.Equal(((screenW - w) / 2, (screenH - h) / 2), (r.X, r.Y));
    }

    [Fact]
    public void RememberedWindow_IsKept_WhenItStillFits()
    {
        var saved = new WindowRect(100, 80, 1000, 600);
        Assert.Equal(saved, WindowPlacement.Fit(saved, [FullHd]));
    }

    [Fact]
    public void RememberedWindow_IsShrunkAndPulledOnScreen_OnASmallerScreen()
    {
        WindowRect r = WindowPlacement.Fit(new WindowRect(300, 200, 1600, 900), [Small]);
        // The limits are 90% of the 800 by 600 screen. Bounds are checked instead of exact
        // numbers, so the way of shrinking may change as long as the window stays fully visible.
        Assert.True(r.Width <= 720 && r.Height <= 540);
        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= 800 && r.Y + r.Height <= 600);
    }

    [Fact]
    public void RememberedWindow_OnAMonitorNoLongerThere_OpensCentredOnTheFirst()
    {
        WindowRect r = WindowPlacement.Fit(new WindowRect(3000, 100, 1000, 600), [Hd]);
        // The saved left edge, 3000, lies beyond the only screen's right edge at 1280, so the
        // position is dropped but the size kept: (1280 - 1000) / 2 = 140 and (720 - 600) / 2 = 60.
        Assert.Equal((140, 60), (r.X, r.Y));
        Assert.Equal((1000, 600), (r.Width, r.Height));
    }

    [Fact]
    public void RememberedWindow_OnTheSecondMonitor_StaysThere()
    {
        // This screen spans x from 1920 to 3200, so the saved window, from 2000 to 3000, lies
        // wholly on it and must not be pulled to the first screen.
        var second = new WindowRect(1920, 0, 1280, 1024);
        var saved = new WindowRect(2000, 100, 1000, 700);
        Assert.Equal(saved, WindowPlacement.Fit(saved, [FullHd, second]));
    }

    [Fact]
    public void Settings_RoundTripThroughTheirFile()
    {
        string folder = Path.Combine(Path.GetTempPath(), "tidehold-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder does not exist yet, so loading has to cope with that and hand back
            // defaults.
            var a = DesktopSettings.Load(folder);
            a.MusicOn = false;
            a.ShowFrameRate = true;
            a.Vibration = false;
            a.FullScreen = true;
            a.Window = new WindowRect(10, 20, 900, 500);
            (a.MusicVolume, a.SoundVolume, a.FrameCap, a.Shadows) = (30, 70, 0, "off");
            a.Save();
            var b = DesktopSettings.Load(folder);
            // SoundOn was left alone and must still be true. The values that were set differ from
            // the defaults, so a save that wrote nothing could not pass.
            Assert.Equal((false, true, true, true, a.Window), (b.MusicOn, b.SoundOn, b.ShowFrameRate, b.FullScreen, b.Window));
            Assert.Equal((false, 30, 70, 0, "off"), (b.Vibration, b.MusicVolume, b.SoundVolume, b.FrameCap, b.Shadows));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Volumes outside 0 to 100 are clamped (250 to 100, -5 to 0), but a wrong type or a fraction
    /// such as 45.5 gives the default 100. A frame cap that is not offered, such as 75 or -1,
    /// becomes 60 rather than the nearest choice. The last row shows that a good volume survives
    /// bad neighbours.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 250, \"soundVolume\": -5, \"frameCap\": 75, \"shadows\": \"ultra\"}", 100, 0, 60, "default")]
    [InlineData("{\"musicVolume\": \"loud\", \"soundVolume\": 45.5, \"frameCap\": 120, \"shadows\": \"on\"}", 100, 100, 120, "default")]
    [InlineData("{\"shadows\": \"high\"}", 100, 100, 60, "high")]
    [InlineData("{\"musicVolume\": 35, \"frameCap\": -1, \"shadows\": false}", 35, 100, 60, "default")]
    public void SettingsValuesOutOfRange_AreHeldToWhatThePageOffers(string text, int music, int sound, int cap, string shadows)
    {
        var s = new DesktopSettings();
        s.Read(text);
        Assert.Equal((music, sound, cap, shadows), (s.MusicVolume, s.SoundVolume, s.FrameCap, s.Shadows));
    }

    /// <summary>
    /// The rows go from text that is not JSON, through the wrong root type, to wrong or missing
    /// members and a negative width. None may throw, and a half-described window counts as no
    /// window.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"music\": \"yes\", \"window\": {\"x\": 1}}")]
    [InlineData("{\"window\": {\"x\": 0, \"y\": 0, \"width\": -5, \"height\": 300}}")]
    public void BadSettingsFiles_FallBackToDefaults(string text)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tidehold-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, DesktopSettings.FileName), text);
            var s = DesktopSettings.Load(folder);
            Assert.Equal((true, true, false, false, (WindowRect?)null), (s.MusicOn, s.SoundOn, s.ShowFrameRate, s.FullScreen, s.Window));
            Assert.True(s.Vibration);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
