using System.Globalization;

namespace Tidehold.Desktop.Host;

/// <summary>
/// Flags of the desktop host itself, for automated runs and demos. The game reads no options;
/// these only bound the run, capture it or swap the data folder.
/// </summary>
public sealed record HostOptions
{
    /// <summary>Quit after this many frames.</summary>
    public int? Frames { get; init; }
    /// <summary>Quit after this many seconds of real time.</summary>
    public double? Seconds { get; init; }
    /// <summary>Save the last frame here (PNG) before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder for the game's files instead of the per-user one.</summary>
    public string? DataDir { get; init; }
    /// <summary>A built-in scene to draw instead of the game: "demo" (the island), "axes" (the handedness check),
    /// "combat" (the game's combat test island, with a throwaway save) or "arena1" to "arena3" (an arena at a high
    /// level with the tutorial done, with a throwaway save).</summary>
    public string? Scene { get; init; }
    /// <summary>The combat test island's weapon: "pistol", "shotgun", "sniper" or "ballrock".</summary>
    public string? Weapon { get; init; }
    /// <summary>Same as <c>--scene demo</c>.</summary>
    public bool Demo => Scene == "demo";
    /// <summary>Arena 1 to 3 for <c>--scene arenaN</c>, else 0.</summary>
    public int Arena => Scene switch { "arena1" => 1, "arena2" => 2, "arena3" => 3, _ => 0 };
    /// <summary>The edge filter on or off for this run; null: on where the window is drawn without multisampling.</summary>
    public bool? EdgeFilter { get; init; }
    /// <summary>The sun shadows' quality for this run, over the renderer's default.</summary>
    public Rendering.ShadowQuality? Shadows { get; init; }
    /// <summary>Print frame-time figures when the run ends.</summary>
    public bool Stats { get; init; }
    /// <summary>Time each pass of the frame (each finished on the GPU first, so frames run slower) and print them at the end.</summary>
    public bool PassTimes { get; init; }
    /// <summary>Run as fast as possible instead of at 60 frames a second (to measure headroom).</summary>
    public bool NoFrameCap { get; init; }
    /// <summary>Keep 4x multisampling even on a software renderer, which otherwise draws without it.</summary>
    public bool ForceMsaa { get; init; }
    /// <summary>Let S (save now) and A (re-stack the bag) reach the game; off, those keys do nothing (A and S walk).</summary>
    public bool DebugKeys { get; init; }
    /// <summary>Check that this image is a real picture (not blank, not one colour) and exit; opens no window.</summary>
    public string? CheckImagePath { get; init; }
    /// <summary>Check that this screenshot of the axes scene shows +x on the right, and exit.</summary>
    public string? CheckAxesPath { get; init; }
    /// <summary>Write the program's icon as a 256 px PNG here and exit; opens no window.</summary>
    public string? WriteIconPath { get; init; }
    /// <summary>Print what every flag does and exit.</summary>
    public bool Help { get; init; }
    /// <summary>Print the program's version and exit.</summary>
    public bool Version { get; init; }
    /// <summary>For tests of the crash report: end the run with an error nothing catches, "frame" thrown by a frame
    /// on the main thread, "thread" on a worker thread.</summary>
    public string? CrashTest { get; init; }
    /// <summary>Record the play to this file as a replay (the game, the combat island or an arena).</summary>
    public string? RecordPath { get; init; }
    /// <summary>Play this replay back instead of playing: in the window, or with <see cref="Headless"/> without one.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: play it with no window, as fast as it goes, and say whether it ends as recorded.</summary>
    public bool Headless { get; init; }
    /// <summary>With <see cref="ReplayPath"/>: play a replay cut short (its program died) up to where it stops.</summary>
    public bool Partial { get; init; }

    public const string Usage =
        "Usage: Tidehold [--frames N] [--seconds S] [--screenshot PATH] [--data-dir PATH]\n" +
        "                [--demo | --scene demo|axes|combat|arena1|arena2|arena3] [--weapon pistol|shotgun|sniper|ballrock]\n" +
        "                [--stats] [--pass-times] [--no-frame-cap] [--force-msaa] [--shadows default|on|off|low|high]\n" +
        "                [--edge-filter on|off]\n" +
        "                [--debug-keys] [--crash-test frame|thread]\n" +
        "                [--record FILE | --replay FILE [--headless] [--partial]]\n" +
        "       Tidehold --check-image PATH | --check-axes PATH | --write-icon PATH | --help | --version";

    /// <summary>What --help prints: every flag and what it does.</summary>
    public const string HelpText =
        "Tidehold: a 3D island game. Without options it opens the game's window.\n" +
        "\n" +
        Usage + "\n" +
        "\n" +
        "Where the files go:\n" +
        "  --data-dir PATH      keep progress, settings and the log (tidehold.log) in PATH instead of the\n" +
        "                       per-user data folder\n" +
        "\n" +
        "For tests and demos:\n" +
        "  --frames N           quit after N frames\n" +
        "  --seconds S          quit after S seconds\n" +
        "  --screenshot PATH    save the last frame as PNG before quitting\n" +
        "  --stats              print frame-time figures when quitting: the first load (start-up to the first\n" +
        "                       frame the player can act in), then play, main-thread allocations and processor time\n" +
        "  --pass-times         print the time of each pass of the frame when quitting (each pass waits for the\n" +
        "                       GPU, so frames run slower)\n" +
        "  --demo               the renderer's busy demo scene instead of the game (same as --scene demo)\n" +
        "  --scene NAME         demo: the demo scene; axes: a test picture of the world axes; combat: the\n" +
        "                       combat test island, whose progress is never saved; arena1, arena2, arena3: that\n" +
        "                       arena at arena level 10 with the tutorial done, its progress never saved\n" +
        "  --weapon NAME        the combat test island's weapon: pistol (the default), shotgun, sniper, ballrock\n" +
        "  --no-frame-cap       do not cap the frame rate (for measuring)\n" +
        "  --force-msaa         keep 4x multisampling even on a software renderer\n" +
        "  --shadows LEVEL      the sun shadows' quality for this run, over the setting: default or on (what\n" +
        "                       suits the renderer), off, low, high\n" +
        "  --edge-filter on|off smooth stair-stepped edges with a filter over the 3D picture (default: on where\n" +
        "                       the window is drawn without multisampling, as on a software renderer)\n" +
        "  --debug-keys         let S (save now), A (re-stack the bag), K (knock the character down) and\n" +
        "                       H (sail home from an arena mid-fight) reach the game\n" +
        "  --crash-test KIND    end the run with an error nothing catches, to check the crash report in the\n" +
        "                       log: frame (thrown on the main thread) or thread (on a worker thread)\n" +
        "\n" +
        "Replays (see the README):\n" +
        "  --record FILE        record the play to FILE as it goes\n" +
        "  --replay FILE        play FILE back in the window, from the progress it was recorded on (the\n" +
        "                       player's own progress is never touched); exits 0 when it ends as recorded\n" +
        "  --headless           with --replay: no window; plays as fast as it goes and reports the first\n" +
        "                       frame where the game parts from the recording\n" +
        "  --partial            with --replay: play a file that was cut short (its program died) as far as it goes\n" +
        "\n" +
        "Tools (no window):\n" +
        "  --check-image PATH   check that a screenshot is a real picture (not blank, not one colour)\n" +
        "  --check-axes PATH    check a screenshot of the axes scene (+x right of -x)\n" +
        "  --write-icon PATH    write the program's icon as a 256 px PNG\n" +
        "  --help, -h           print this text\n" +
        "  --version            print the program's version\n" +
        "\n" +
        "Exit codes: 0 done; 1 a check found a fault; 2 no usable display; 3 the window could not be opened;\n" +
        "64 bad options; 65 a replay refused (another version, damaged, cut short); 70 ended by an unexpected\n" +
        "error (the log has it, and names the replay of the play up to it); 75 another copy uses the data folder;\n" +
        "with --replay, 1 when the game did not play as recorded.";

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        options = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            switch (flag)
            {
                case "--demo":
                    options = options with { Scene = "demo" };
                    continue;
                case "--stats":
                    options = options with { Stats = true };
                    continue;
                case "--pass-times":
                    options = options with { PassTimes = true };
                    continue;
                case "--no-frame-cap":
                    options = options with { NoFrameCap = true };
                    continue;
                case "--force-msaa":
                    options = options with { ForceMsaa = true };
                    continue;
                case "--debug-keys":
                    options = options with { DebugKeys = true };
                    continue;
                case "--help" or "-h":
                    options = options with { Help = true };
                    continue;
                case "--version":
                    options = options with { Version = true };
                    continue;
                case "--headless":
                    options = options with { Headless = true };
                    continue;
                case "--partial":
                    options = options with { Partial = true };
                    continue;
            }

            if (flag is not ("--frames" or "--seconds" or "--screenshot" or "--data-dir" or "--check-image" or "--check-axes" or "--scene" or "--weapon" or "--write-icon" or "--crash-test" or "--shadows" or "--edge-filter" or "--record" or "--replay"))
            {
                error = $"unknown option '{flag}'";
                return false;
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{flag} needs a value";
                return false;
            }
            string value = args[++i];
            switch (flag)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = $"--frames wants a whole number above 0, not '{value}'";
                        return false;
                    }
                    options = options with { Frames = frames };
                    break;
                case "--seconds":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                        || !(seconds > 0) || double.IsInfinity(seconds))
                    {
                        error = $"--seconds wants a number above 0, not '{value}'";
                        return false;
                    }
                    options = options with { Seconds = seconds };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = value };
                    break;
                case "--data-dir":
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = "--data-dir wants a folder, not an empty path";
                        return false;
                    }
                    options = options with { DataDir = value };
                    break;
                case "--scene":
                    if (value is not ("demo" or "axes" or "combat" or "arena1" or "arena2" or "arena3"))
                    {
                        error = $"--scene knows 'demo', 'axes', 'combat' and 'arena1' to 'arena3', not '{value}'";
                        return false;
                    }
                    options = options with { Scene = value };
                    break;
                case "--weapon":
                    if (Array.IndexOf(Tidehold.Game.CombatScene.WeaponNames, value) < 0)
                    {
                        error = $"--weapon knows 'pistol', 'shotgun', 'sniper' and 'ballrock', not '{value}'";
                        return false;
                    }
                    options = options with { Weapon = value };
                    break;
                case "--shadows":
                    if (!Rendering.ShadowQualities.TryParse(value, out Rendering.ShadowQuality quality))
                    {
                        error = $"--shadows knows 'default', 'on', 'off', 'low' and 'high', not '{value}'";
                        return false;
                    }
                    options = options with { Shadows = quality };
                    break;
                case "--edge-filter":
                    if (value is not ("on" or "off"))
                    {
                        error = $"--edge-filter wants 'on' or 'off', not '{value}'";
                        return false;
                    }
                    options = options with { EdgeFilter = value == "on" };
                    break;
                case "--crash-test":
                    if (value is not ("frame" or "thread"))
                    {
                        error = $"--crash-test knows 'frame' and 'thread', not '{value}'";
                        return false;
                    }
                    options = options with { CrashTest = value };
                    break;
                case "--record":
                    options = options with { RecordPath = value };
                    break;
                case "--replay":
                    options = options with { ReplayPath = value };
                    break;
                case "--check-axes":
                    options = options with { CheckAxesPath = value };
                    break;
                case "--write-icon":
                    options = options with { WriteIconPath = value };
                    break;
                default:
                    options = options with { CheckImagePath = value };
                    break;
            }
        }
        error = ReplayConflict(options);
        return error is null;
    }

    // A replay plays the start it was recorded with; a recording is of the game.
    private static string? ReplayConflict(HostOptions o)
    {
        if ((o.Headless || o.Partial) && o.ReplayPath is null) return $"{(o.Headless ? "--headless" : "--partial")} goes with --replay FILE";
        if (o.ReplayPath is not null && o.RecordPath is not null) return "--record and --replay do not go together";
        if (o.ReplayPath is not null && (o.Scene is not null || o.Weapon is not null)) return "--replay plays the scene it was recorded in: leave out --scene and --weapon";
        if (o.RecordPath is not null && o.Scene is "demo" or "axes") return $"--record records the game, not the {o.Scene} scene";
        return null;
    }
}
