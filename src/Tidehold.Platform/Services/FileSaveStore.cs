using System.Globalization;
using System.Text.Json;

namespace Tidehold.Platform;

/// <summary>
/// The save store on disk: one JSON file in the data folder, <c>{"version":1,"values":{...}}</c>.
/// Values live in memory; <see cref="Flush"/> writes them all, atomically: a temporary file beside
/// the target is written and flushed to the disk, then renamed over the old file, so a crash at any
/// point leaves either the old or the new content. A file that cannot be read is logged, moved aside
/// as <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> and the store starts empty. Nothing here throws
/// into the game on I/O trouble: failures are logged and a failed flush is retried by the next one.
/// </summary>
public sealed class FileSaveStore : ISaveStore
{
    public const string DefaultFileName = "progress.json";
    internal const int FormatVersion = 1;

    // A progress file is a few hundred bytes; anything past this is not ours.
    internal const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly IDataFolder _folder;
    private readonly ILog _log;
    private readonly string _fileName;
    private readonly Func<string, Stream> _openTempFile;
    private readonly SaveValueTable _values = new();
    private bool _dirty;

    public FileSaveStore(IDataFolder folder, ILog log, string fileName = DefaultFileName)
        : this(folder, log, fileName, OpenTempFile)
    {
    }

    /// <summary>Tests pass an <paramref name="openTempFile"/> whose stream fails part-way.</summary>
    internal FileSaveStore(IDataFolder folder, ILog log, string fileName, Func<string, Stream> openTempFile)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _folder = folder;
        _log = log;
        _fileName = fileName;
        _openTempFile = openTempFile;
        Load();
    }

    public string FilePath => Path.Combine(_folder.Path, _fileName);

    /// <summary>Completed writes of the file since this store was created.</summary>
    public int FileWrites { get; private set; }

    public bool HasKey(string key) => _values.HasKey(key);

    public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => _dirty |= _values.SetInt(key, value);

    public bool GetBool(string key, bool defaultValue) => _values.GetBool(key, defaultValue);

    public void SetBool(string key, bool value) => _dirty |= _values.SetBool(key, value);

    public List<int> GetIntList(string key, List<int> defaultValue) => _values.GetIntList(key, defaultValue);

    public void SetIntList(string key, IReadOnlyList<int> value) => _dirty |= _values.SetIntList(key, value);

    /// <summary>Writes the file if anything changed since the last successful write.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }

        string target = FilePath;
        string temp = TempPath(target);
        try
        {
            byte[] bytes = Serialize();
            using (Stream stream = _openTempFile(temp))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }

            File.Move(temp, target, overwrite: true);
            _dirty = false;
            FileWrites++;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            _log.Error($"Could not save progress to {target}: {ex.Message}");
            TryDelete(temp);
        }
    }

    private static Stream OpenTempFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    private static string TempPath(string target) => target + ".tmp";

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            writer.WritePropertyName("values");
            _values.WriteJson(writer);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void Load()
    {
        string target = FilePath;

        // A temporary file is only ever a write that did not finish; the target still holds the last good save.
        TryDelete(TempPath(target));

        byte[] bytes;
        try
        {
            if (!File.Exists(target))
            {
                return;
            }

            using var file = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > MaxFileBytes)
            {
                SetAside(target, $"it is larger than {MaxFileBytes} bytes");
                return;
            }

            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            SetAside(target, ex.Message);
            return;
        }

        if (!TryParse(bytes, out string problem))
        {
            SetAside(target, problem);
        }
    }

    private bool TryParse(byte[] bytes, out string problem)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out JsonElement version)
                || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int number)
                || number != FormatVersion)
            {
                problem = $"it is not a version {FormatVersion} progress file";
                return false;
            }

            if (!root.TryGetProperty("values", out JsonElement values))
            {
                problem = "it has no values";
                return false;
            }

            return _values.TryReadJson(values, out problem);
        }
        catch (JsonException ex)
        {
            _values.Clear();
            problem = ex.Message;
            return false;
        }
    }

    private void SetAside(string target, string problem)
    {
        _values.Clear();
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string backup = $"{target}.corrupt-{stamp}";
        for (int n = 1; File.Exists(backup); n++)
        {
            backup = $"{target}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(target, backup);
            _log.Error($"Progress file {target} could not be read ({problem}); moved it to {backup} and started with no saved progress.");
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            _log.Error($"Progress file {target} could not be read ({problem}) nor moved aside ({ex.Message}); started with no saved progress.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            // A leftover temporary file is harmless: the next write replaces it.
        }
    }

    internal static bool IsIoFailure(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
