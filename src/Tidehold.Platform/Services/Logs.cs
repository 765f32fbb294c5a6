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
    public override string ToString() => $"{ProgramLog.Prefix(Level)}{Message}";
}

/// <summary>
/// The program's log. Every line goes to the console behind a level prefix ("[info] ", "[warning] ",
/// "[error] "): info to standard output, warnings and errors to standard error. Once a file is opened
/// (<see cref="OpenFile"/>) each line is also written there with the local time in front, flushed at once
/// so a crash loses nothing that was logged. The previous run's file is kept beside it with ".1" added,
/// and a file stops taking ordinary lines at <see cref="MaxFileBytes"/>, so a fault that logs every frame
/// cannot fill the disk; the report of the error that ends the program (<see cref="Fatal"/>) is still written.
/// Safe to call from any thread.
/// </summary>
public sealed class ProgramLog : ILog, IDisposable
{
    /// <summary>A file's size limit: far more than a long session logs when nothing goes wrong.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly TextWriter _out;
    private readonly TextWriter _error;
    private readonly Func<DateTime> _clock;
    private readonly Lock _lock = new();
    private StreamWriter? _file;
    private long _fileBytes;
    private bool _fileFull;

    public ProgramLog()
        : this(Console.Out, Console.Error)
    {
    }

    /// <param name="clock">The local time put in front of each file line (tests pass a fixed one).</param>
    public ProgramLog(TextWriter output, TextWriter error, Func<DateTime>? clock = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        _out = output;
        _error = error;
#pragma warning disable RS0030 // a log line's time of day, not game state
        _clock = clock ?? (() => DateTime.Now);
#pragma warning restore RS0030
    }

    /// <summary>The file lines are copied to, or null while there is none.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where the file stops taking ordinary lines, in bytes.</summary>
    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    /// <summary>The name the previous run's file is kept under.</summary>
    public static string PreviousPath(string path) => path + ".1";

    /// <summary>
    /// Starts copying every line to <paramref name="path"/>, after moving the file already there (the
    /// previous run's) to <see cref="PreviousPath"/>. When the file cannot be made the reason is logged
    /// to the console and the log goes on without one; the result says which.
    /// </summary>
    public bool OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        StreamWriter file;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Move(path, PreviousPath(path), overwrite: true);
            // Readable by others while open, so a player can copy it out of a running game.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
            file = new StreamWriter(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (DurableFile.IsIoFailure(e))
        {
            Warning("Log: could not write " + path + " (" + e.Message + "); logging to the console only");
            return false;
        }

        lock (_lock)
        {
            _file?.Dispose();
            _file = file;
            _fileBytes = 0;
            _fileFull = false;
            FilePath = path;
        }

        return true;
    }

    public void Info(string message) => Write(LogLevel.Info, message, fatal: false);

    public void Warning(string message) => Write(LogLevel.Warning, message, fatal: false);

    public void Error(string message) => Write(LogLevel.Error, message, fatal: false);

    /// <summary>
    /// Reports the error that is ending the program: <paramref name="message"/> and the exception with its
    /// stack, as an error line, written to the file even past its size limit.
    /// </summary>
    public void Fatal(string message, Exception? exception) =>
        Write(LogLevel.Error, exception is null ? message : message + Environment.NewLine + exception, fatal: true);

    /// <summary>Closes the file; later lines go to the console only.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        _ => "[error] ",
    };

    private void Write(LogLevel level, string message, bool fatal)
    {
        lock (_lock)
        {
            TextWriter console = level == LogLevel.Info ? _out : _error;
            // Two writes rather than a concatenation: logging must not build strings of its own.
            console.Write(Prefix(level));
            console.WriteLine(message);
            if (_file is null || (_fileFull && !fatal)) return;
            try
            {
                long bytes = TimeFormat.Length + 1 + Prefix(level).Length + System.Text.Encoding.UTF8.GetByteCount(message) + Environment.NewLine.Length;
                if (!fatal && _fileBytes + bytes > MaxFileBytes)
                {
                    _fileFull = true;
                    WriteFileLine(LogLevel.Warning, $"Log: this file reached its limit of {MaxFileBytes} bytes; later lines go to the console only");
                    return;
                }

                _fileBytes += bytes;
                WriteFileLine(level, message);
            }
            catch (Exception e) when (DurableFile.IsIoFailure(e))
            {
                // A full disk or a vanished folder: the console still has everything.
                _file.Dispose();
                _file = null;
                console.Write(Prefix(LogLevel.Warning));
                console.WriteLine("Log: stopped writing " + FilePath + " (" + e.Message + ")");
            }
        }
    }

    private void WriteFileLine(LogLevel level, string message)
    {
        Span<char> time = stackalloc char[TimeFormat.Length];
        _clock().TryFormat(time, out int written, TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
        _file!.Write(time[..written]);
        _file.Write(' ');
        _file.Write(Prefix(level));
        _file.WriteLine(message);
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
