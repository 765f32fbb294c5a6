using System.Reflection;
using System.Runtime.InteropServices;
using Tidehold.Desktop.Demo;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;

namespace Tidehold.Desktop;

public static class Program
{
    /// <summary>Exit code of a copy that found its data folder held by another copy (EX_TEMPFAIL).</summary>
    public const int FolderInUseExitCode = 75;
    /// <summary>Exit code of a run ended by an error nothing handled (EX_SOFTWARE); the log has its stack.</summary>
    public const int CrashExitCode = 70;
    /// <summary>Exit code when no window can open (no display, or one the window cannot use).</summary>
    public const int NoDisplayExitCode = 2;
    /// <summary>The log file in the data folder; the previous run's is kept as "tidehold.log.1".</summary>
    public const string LogFileName = "tidehold.log";

    /// <summary>The program's version as --version prints it: the release number and, in builds from a clone, the commit.</summary>
    public static string Version
    {
        get
        {
            string version = FullVersion;
            int plus = version.IndexOf('+', StringComparison.Ordinal);
            // The commit after '+' in full is longer than anyone reads; twelve characters name it.
            return plus >= 0 && version.Length > plus + 13 ? version[..(plus + 13)] : version;
        }
    }

    /// <summary>The program's informational version in full (the release and the whole commit): a replay plays only on
    /// the build that recorded it.</summary>
    public static string FullVersion =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } v ? v : "unknown";

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out HostOptions options, out string? error))
        {
            Console.Error.WriteLine("Tidehold: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 64;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(HostOptions.HelpText);
            return 0;
        }
        if (options.Version)
        {
            Console.Out.WriteLine("Tidehold " + Version);
            return 0;
        }
        if (options.CheckImagePath is string image) return ImageFile.Check(image);
        if (options.CheckAxesPath is string axes) return ImageFile.CheckAxes(axes);
        if (options.WriteIconPath is string icon) return ImageFile.WriteIcon(icon);

        using var log = new ProgramLog();
        if (options.ReplayPath is string replay && options.Headless) return Guarded(log, () => Replay.ReplayCommand.Run(replay, options.Partial, log));
        var recording = Replay.PlayRecording.For(options, log, FullVersion);
        // Another thread's error ends the process whatever we do; the report and the play that led to it at least
        // reach the data folder first.
        Action<Exception?> keepPlay = e => recording?.Crashed(e, LogFolder(log));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => ReportCrash(log, e.ExceptionObject as Exception, keepPlay);
        return Guarded(log, () => Run(options, log, recording), keepPlay);
    }

    private static string? LogFolder(ProgramLog log) => log.FilePath is string path ? Path.GetDirectoryName(path) : null;

    /// <summary>
    /// Runs <paramref name="run"/>; an error it lets through is written to the log with its stack and the run
    /// ends with <see cref="CrashExitCode"/>. Unwinding to here first runs the host's own clean-up (the window
    /// closes, the settings are written).
    /// </summary>
    /// <param name="crashed">Called after the report is in the log (the play that led to the error is kept there).</param>
    public static int Guarded(ProgramLog log, Func<int> run, Action<Exception?>? crashed = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(run);
        try
        {
            return run();
        }
        catch (Exception e)
        {
            ReportCrash(log, e, crashed);
            return CrashExitCode;
        }
    }

    private static void ReportCrash(ProgramLog log, Exception? e, Action<Exception?>? crashed)
    {
        log.Fatal("Tidehold stopped on an unexpected error.", e);
        crashed?.Invoke(e);
        if (log.FilePath is string path) Console.Error.WriteLine("Tidehold: the log with the details is " + path);
    }

    private static int Run(HostOptions options, ProgramLog log, Replay.PlayRecording? recording)
    {
        // One game per data folder, held until the window closes; a second copy says why and touches nothing,
        // not even the log file. The test scenes take no folder, write nothing there and log to the console only.
        bool keeps = Game.GameServices.KeepsDataFolder(options);
        using DataFolderLock? folderLock = keeps ? Game.GameServices.ClaimDataFolder(options) : null;
        if (folderLock is { IsHeld: true }) log.OpenFile(Path.Combine(folderLock.FolderPath, LogFileName));
        log.Info($"Tidehold {Version} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");

        if (DisplayCheck.Problem() is string problem)
        {
            log.Error(problem);
            return NoDisplayExitCode;
        }

        var host = new DesktopHost(options, log);
        // Settings are written by the game alone, and only where files can be kept.
        host.SavesSettings = keeps && Game.GameServices.DataFolderFor(options).Problem is null;
        if (folderLock is { State: DataFolderLockState.InUse })
        {
            log.Error($"{FolderInUseScreen.Title} with the data folder {folderLock.FolderPath}; this copy exits without touching it.");
            host.SavesSettings = false;
            int code = host.Run(_ => new FolderInUseScreen(folderLock.FolderPath));
            return code != 0 ? code : FolderInUseExitCode;
        }

        // Opening the window, compiling its shaders and baking the font take a while: the first frames' code is
        // compiled meanwhile rather than in them.
        if (options.Scene is not ("axes" or "demo")) Game.GameScene.StartWarmUp();
        if (options.ReplayPath is string replay) return Replay.ReplayCommand.InWindow(replay, options.Partial, log, host);

        int exit = host.Run(services => CrashTest.Wrap(options.CrashTest, options.Scene switch
        {
            "axes" => new AxesScene(),
            "demo" => new DemoScene(services),
            _ => new Game.GameScene(services, recording),
        }));
        recording?.Finish();
        return exit;
    }
}
