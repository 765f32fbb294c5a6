using System.Text.Json;

namespace Tidehold.Platform;

/// <summary>
/// The publisher's analytics written to a local file: each event appends one JSON line
/// <c>{"time":"…Z","service":"publisher","event":"TutorialStepStarted","args":{"stepIndex":4}}</c>.
/// A failing write is logged as an error and the game goes on.
/// </summary>
public sealed class JsonLinesPublisherAnalytics : IPublisherAnalytics
{
    public const string Service = "publisher";
    public const string DefaultFileName = JsonLinesFile.DefaultFileName;
    private readonly JsonLinesFile _file;

    public JsonLinesPublisherAnalytics(IDataFolder folder, ILog log, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        // Checks the folder, log and file name but touches no disk; the file first appears when an
        // event is appended.
        _file = new JsonLinesFile(folder, log, fileName, time ?? TimeProvider.System);
    }

    public string FilePath => _file.FilePath;

    public void GameplayStarted() => _file.Append(Service, AnalyticsEventNames.GameplayStarted);

    public void TutorialStepStarted(int stepIndex) =>
        _file.Append(Service, AnalyticsEventNames.TutorialStepStarted, "stepIndex", stepIndex);

    public void TutorialStepCompleted() => _file.Append(Service, AnalyticsEventNames.TutorialStepCompleted);
}

/// <summary>
/// The game-analytics service written to a local file, one JSON line per call, as
/// <see cref="JsonLinesPublisherAnalytics"/> does (both may share one file).
/// </summary>
public sealed class JsonLinesGameAnalytics : IGameAnalytics
{
    public const string Service = "game";
    public const string DefaultFileName = JsonLinesFile.DefaultFileName;
    private readonly JsonLinesFile _file;

    public JsonLinesGameAnalytics(IDataFolder folder, ILog log, string fileName = DefaultFileName, TimeProvider? time = null)
    {
        _file = new JsonLinesFile(folder, log, fileName, time ?? TimeProvider.System);
    }

    public string FilePath => _file.FilePath;

    public void Initialize() => _file.Append(Service, AnalyticsEventNames.Initialize);

    public void DesignEvent(string eventId) =>
        _file.Append(Service, AnalyticsEventNames.DesignEvent, "eventId", eventId);
}

/// <summary>Appends one JSON object per line to a file in the data folder. A data folder that cannot hold files
/// writes nothing and says nothing (the save store tells the player why); a failing write is logged once for
/// each reason, not for every event.</summary>
internal sealed class JsonLinesFile
{
    public const string DefaultFileName = "analytics.jsonl";

    private readonly IDataFolder _folder;
    private readonly ILog _log;
    private readonly string _fileName;
    private readonly TimeProvider _time;
    private readonly MemoryStream _buffer = new();
    private readonly Utf8JsonWriter _writer;
    private string? _lastFailure;

    public JsonLinesFile(IDataFolder folder, ILog log, string fileName, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(time);
        _folder = folder;
        _log = log;
        _fileName = fileName;
        _time = time;
        _writer = new Utf8JsonWriter(_buffer);
    }

    /// <summary>
    /// Combined anew on each read, so it follows the folder's current path.
    /// </summary>
    public string FilePath => Path.Combine(_folder.Path, _fileName);

    public void Append(string service, string eventName) => Append(service, eventName, null, null, null);

    public void Append(string service, string eventName, string argumentName, int argument) =>
        Append(service, eventName, argumentName, argument, null);

    public void Append(string service, string eventName, string argumentName, string argument) =>
        Append(service, eventName, argumentName, null, argument);

    private void Append(string service, string eventName, string? argumentName, int? number, string? text)
    {
        if (_folder.Problem is not null)
        {
            return;
        }

        _buffer.SetLength(0);
        _writer.Reset();
        _writer.WriteStartObject();
        _writer.WriteString("time", _time.GetUtcNow().UtcDateTime);
        _writer.WriteString("service", service);
        _writer.WriteString("event", eventName);
        _writer.WriteStartObject("args");
        if (argumentName is not null)
        {
            if (number is int n)
            {
                _writer.WriteNumber(argumentName, n);
            }
            else
            {
                _writer.WriteString(argumentName, text);
            }
        }

        _writer.WriteEndObject();
        _writer.WriteEndObject();
        _writer.Flush();
        _buffer.WriteByte((byte)'\n');

        string path = FilePath;
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            file.Write(_buffer.GetBuffer(), 0, (int)_buffer.Length);
            _lastFailure = null;
        }
        catch (Exception ex) when (FileSaveStore.IsIoFailure(ex))
        {
            string reason = DurableFile.Describe(ex);
            if (reason != _lastFailure)
            {
                _log.Error($"Could not write the analytics event {eventName} to {path}: {ex.Message}");
                _lastFailure = reason;
            }
        }
    }
}

/// <summary>The event names written by the analytics services and kept by <see cref="RecordingAnalytics"/>.</summary>
public static class AnalyticsEventNames
{
    /// <summary>
    /// These values end up in the file and are also compared by RecordingAnalytics, so changing one
    /// alters the written format.
    /// </summary>
    public const string GameplayStarted = "GameplayStarted";
    public const string TutorialStepStarted = "TutorialStepStarted";
    public const string TutorialStepCompleted = "TutorialStepCompleted";
    public const string Initialize = "Initialize";
    public const string DesignEvent = "DesignEvent";
}
