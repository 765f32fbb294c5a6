/*
 * Checks ProgramLog, which writes lines to console writers and, once OpenFile has succeeded, to a
 * size-limited file as well, and RecordingLog, which keeps lines in memory. NewLog builds each
 * ProgramLog over two StringWriters and a fixed clock, so console text and file timestamps can be
 * compared exactly. xUnit creates a new instance of the class for each test, so the writers and
 * the folder start empty, and Dispose removes the folder afterwards.
 */
namespace Tidehold.Platform.Tests.Services;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// The extra 500 ms make the fraction visible in the file's timestamps, as 12:00:00.500.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 6, 1, 12, 0, 0, 500);
    private readonly TempDataFolder _folder = new();
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Reading the temp folder's Path also creates it, so the parent of the log file exists before
    /// OpenFile runs.
    /// </summary>
    private string LogPath => Path.Combine(_folder.Path, "tidehold.log");

    private ProgramLog NewLog(long maxFileBytes = ProgramLog.DefaultMaxFileBytes) =>
        new(_output, _error, () => Noon) { MaxFileBytes = maxFileBytes };

    [Fact]
    public void ConsoleLines_HaveLevelPrefixes_InfoToOutput_WarningsAndErrorsToError()
    {
        using ProgramLog log = NewLog();
        log.Info("Saved");
        log.Warning("More than one instance of Player found!");
        log.Error("boom");

        Assert.Equal($"[info] Saved{Environment.NewLine}", _output.ToString());
        Assert.Equal(
            $"[warning] More than one instance of Player found!{Environment.NewLine}[error] boom{Environment.NewLine}",
            _error.ToString());
        Assert.Null(log.FilePath);
    }

    [Fact]
    public void TheFile_GetsEveryLineWithItsTime_AndKeepsOnlyThePreviousRunBesideIt()
    {
        // Three runs are needed to show that only one old file is kept: run 2 moves run 1 aside,
        // then run 3 puts run 2 in its place. The log is disposed at the end of each pass, before
        // the next one opens the same path.
        for (int run = 1; run <= 3; run++)
        {
            using ProgramLog log = NewLog();
            Assert.True(log.OpenFile(LogPath));
            log.Info("run " + run);
            log.Error("a fault in run " + run);
        }

        Assert.Equal(
            ["2025-06-01 12:00:00.500 [info] run 3", "2025-06-01 12:00:00.500 [error] a fault in run 3"],
            File.ReadAllLines(LogPath));
        Assert.Equal("2025-06-01 12:00:00.500 [info] run 2", File.ReadAllLines(ProgramLog.PreviousPath(LogPath))[0]);
        // GetFiles promises no order, hence the sort. The exact list also proves that no third
        // file piles up.
        Assert.Equal(["tidehold.log", "tidehold.log.1"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order());
        // The console still has each line, without the time.
        Assert.Contains("[info] run 3", _output.ToString());
    }

    [Fact]
    public void AFullFile_TakesNoMoreOrdinaryLines_ButTheCrashReportStillGoesIn()
    {
        using ProgramLog log = NewLog(maxFileBytes: 300);
        log.OpenFile(LogPath);
        // Each line takes about 60 bytes with its timestamp, so the 300 bytes are used up after
        // about five of the hundred lines.
        for (int i = 0; i < 100; i++) log.Error("the same fault again, line " + i);
        log.Fatal("Tidehold stopped on an unexpected error.", MakeException());

        // The log has not been disposed yet, so its lines must already be readable on disk.
        string text = File.ReadAllText(LogPath);
        string[] lines = File.ReadAllLines(LogPath);
        // Single, because the notice must appear once and not for each of the many lines refused
        // after it.
        Assert.Single(lines, l => l.Contains("reached its limit of 300 bytes", StringComparison.Ordinal));
        Assert.DoesNotContain("line 99", text);
        Assert.Contains("[error] Tidehold stopped on an unexpected error.", text);
        Assert.Contains("System.InvalidOperationException: deep down", text);
        Assert.Contains(nameof(MakeException), text);
        // Everything is still on the console.
        Assert.Contains("line 99", _error.ToString());
    }

    [Fact]
    public void AFileThatCannotBeMade_IsSaidOnTheConsole_AndTheLogGoesOn()
    {
        // A directory that already has the log's name makes it impossible to create the file, and
        // OpenFile must report that by returning false, not by throwing.
        Directory.CreateDirectory(LogPath);

        using ProgramLog log = NewLog();
        Assert.False(log.OpenFile(LogPath));
        log.Info("still here");

        Assert.Null(log.FilePath);
        Assert.Contains("[warning] Log: could not write " + LogPath, _error.ToString());
        Assert.Contains("[info] still here", _output.ToString());
    }

    [Fact]
    public void RecordingLog_KeepsLinesInOrder_AndMatchesExactText()
    {
        var log = new RecordingLog();
        log.Info("Load money");
        log.Error("Load money");
        log.Warning("w");
        log.Info("Load money");

        Assert.Equal([new LogLine(LogLevel.Info, "Load money"), new LogLine(LogLevel.Error, "Load money"),
            new LogLine(LogLevel.Warning, "w"), new LogLine(LogLevel.Info, "Load money")], log.Lines);
        Assert.Equal(["Load money", "Load money"], log.Infos);
        Assert.Equal(["w"], log.Warnings);
        Assert.Equal(["Load money"], log.Errors);
        // The error with the same text is not counted, because level and text must both match.
        Assert.Equal(2, log.Count(LogLevel.Info, "Load money"));
        Assert.True(log.Contains(LogLevel.Warning, "w"));
        Assert.False(log.Contains(LogLevel.Error, "w"));
        // "Load" is only the start of a recorded line, and a part of the text does not match.
        Assert.False(log.Contains("Load"));
    }

    /// <summary>
    /// Throws and catches the exception because .NET fills in the stack trace only on a throw. The
    /// crash report test looks for this method's name in that trace.
    /// </summary>
    private static Exception MakeException()
    {
        try
        {
            throw new InvalidOperationException("deep down");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
