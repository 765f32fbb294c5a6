/*
 * Checks the two logs: the console log splits lines by level between two writers, and the
 * recording log keeps them in order for lookup by level and exact text.
 */
namespace Tidehold.Platform.Tests.Services;

public class LogTests
{
    [Fact]
    public void ConsoleLog_PrefixesLevels_InfoToOutput_WarningsAndErrorsToError()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var log = new ConsoleLog(output, error);

        log.Info("Saved");
        log.Warning("More than one instance of Player found!");
        log.Error("boom");

        // StringWriter ends lines in the platform's way, so the expected text uses
        // Environment.NewLine.
        Assert.Equal($"[info] Saved{Environment.NewLine}", output.ToString());
        Assert.Equal(
            $"[warning] More than one instance of Player found!{Environment.NewLine}[error] boom{Environment.NewLine}",
            error.ToString());
    }

    [Fact]
    public void RecordingLog_KeepsLinesInOrder_AndMatchesExactText()
    {
        var log = new RecordingLog();
        log.Info("Load money");
        // Repeats the text at another level, so the count for Info must come to 2, not 3.
        log.Error("Load money");
        log.Warning("w");
        log.Info("Load money");

        Assert.Equal([new LogLine(LogLevel.Info, "Load money"), new LogLine(LogLevel.Error, "Load money"),
            new LogLine(LogLevel.Warning, "w"), new LogLine(LogLevel.Info, "Load money")], log.Lines);
        Assert.Equal(["Load money", "Load money"], log.Infos);
        Assert.Equal(["w"], log.Warnings);
        Assert.Equal(["Load money"], log.Errors);
        Assert.Equal(2, log.Count(LogLevel.Info, "Load money"));
        Assert.True(log.Contains(LogLevel.Warning, "w"));
        Assert.False(log.Contains(LogLevel.Error, "w"));
        // "Load" begins three recorded lines, yet a part of a line is no match.
        Assert.False(log.Contains("Load"));
    }
}
