namespace Tidehold.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged line.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"{ConsoleLog.Prefix(Level)}{Message}";
}

/// <summary>
/// Prints info lines to standard output and warnings and errors to standard error, each behind a
/// level prefix ("[info] ", "[warning] ", "[error] ").
/// </summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter _out;
    private readonly TextWriter _error;

    public ConsoleLog()
        : this(Console.Out, Console.Error)
    {
    }

    public ConsoleLog(TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        _out = output;
        _error = error;
    }

    public void Info(string message) => Write(_out, LogLevel.Info, message);

    public void Warning(string message) => Write(_error, LogLevel.Warning, message);

    public void Error(string message) => Write(_error, LogLevel.Error, message);

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        _ => "[error] ",
    };

    private static void Write(TextWriter writer, LogLevel level, string message)
    {
        // Two writes rather than a concatenation: logging must not build strings of its own.
        writer.Write(Prefix(level));
        writer.WriteLine(message);
    }
}

/// <summary>Keeps every line with its level, for tests to read back.</summary>
public sealed class RecordingLog : ILog
{
    private readonly List<LogLine> _lines = [];

    /// <summary>Every line in the order logged.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    public IReadOnlyList<string> Infos => MessagesAt(LogLevel.Info);

    public IReadOnlyList<string> Warnings => MessagesAt(LogLevel.Warning);

    public IReadOnlyList<string> Errors => MessagesAt(LogLevel.Error);

    public void Info(string message) => _lines.Add(new LogLine(LogLevel.Info, message));

    public void Warning(string message) => _lines.Add(new LogLine(LogLevel.Warning, message));

    public void Error(string message) => _lines.Add(new LogLine(LogLevel.Error, message));

    /// <summary>Whether a line with exactly this text was logged, at any level.</summary>
    public bool Contains(string message) => IndexOf(null, message) >= 0;

    /// <summary>Whether a line with exactly this text was logged at <paramref name="level"/>.</summary>
    public bool Contains(LogLevel level, string message) => IndexOf(level, message) >= 0;

    /// <summary>How many lines with exactly this text were logged at <paramref name="level"/>.</summary>
    public int Count(LogLevel level, string message)
    {
        int count = 0;
        foreach (LogLine line in _lines)
        {
            if (line.Level == level && line.Message == message)
            {
                count++;
            }
        }

        return count;
    }

    public void Clear() => _lines.Clear();

    public override string ToString() => string.Join(Environment.NewLine, _lines);

    private int IndexOf(LogLevel? level, string message)
    {
        for (int i = 0; i < _lines.Count; i++)
        {
            if ((level is null || _lines[i].Level == level) && _lines[i].Message == message)
            {
                return i;
            }
        }

        return -1;
    }

    private List<string> MessagesAt(LogLevel level)
    {
        var messages = new List<string>();
        foreach (LogLine line in _lines)
        {
            if (line.Level == level)
            {
                messages.Add(line.Message);
            }
        }

        return messages;
    }
}
