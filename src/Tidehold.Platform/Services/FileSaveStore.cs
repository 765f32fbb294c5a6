using System.Buffers;
using System.Text.Json;

namespace Tidehold.Platform;

/// <summary>
/// The save store on disk: one JSON file in the data folder, <c>{"version":1,"values":{...}}</c>.
/// Values live in memory; <see cref="Flush"/> writes them all through <see cref="DurableFile"/>, so a
/// crash at any point leaves either the old or the new content.
/// <para>
/// The store keeps the data folder locked (<see cref="DataFolderLock"/>) while it is open; on a folder
/// another copy of the game holds it reads and writes nothing. Loading never throws and only ever
/// moves a file aside when its content is unreadable (not JSON, another version, not an object):
/// the file is renamed <c>&lt;name&gt;.corrupt-&lt;UTC time&gt;</c> and the store starts empty. Values the
/// file holds that the store cannot take are left out one by one with a warning naming the key,
/// and a copy of the file is kept as <c>&lt;name&gt;.damaged-&lt;UTC time&gt;</c>. A file that is there but
/// cannot be read (in use, no permission, a folder or a pipe) is left untouched and this run never
/// writes over it. Whatever the player must know about shows as a notice in <see cref="Notices"/>.
/// </para>
/// </summary>
public sealed class FileSaveStore : ISaveStore, ISaveStoreRecovery, ISaveStoreSnapshot, IDisposable
{
    public const string DefaultFileName = "progress.json";
    internal const int FormatVersion = 1;

    // A progress file is a few hundred bytes; anything past this is not ours.
    internal const int MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Key of the notice that stays up while progress cannot be saved.</summary>
    public const string SaveNoticeKey = "progress-not-saved";

    private readonly IDataFolder _folder;
    private readonly ILog _log;
    private readonly string _fileName;
    private readonly Func<string, Stream> _openTempFile;
    private readonly SaveValueTable _values = new();
    private readonly DataFolderLock _lock;
    private readonly bool _ownsLock;

    // The file as loaded, until the first write replaces it: what a kept copy holds.
    private byte[]? _loaded;
    private bool _copyKept;
    private string? _lastFailure;
    private bool _dirty;

    public FileSaveStore(IDataFolder folder, ILog log, string fileName = DefaultFileName,
        PlayerNotices? notices = null, DataFolderLock? folderLock = null)
        : this(folder, log, fileName, notices, folderLock, openTempFile: null, wait: null)
    {
    }

    /// <summary>Tests pass an <paramref name="openTempFile"/> whose stream fails part-way and a <paramref name="wait"/> that does not sleep.</summary>
    internal FileSaveStore(IDataFolder folder, ILog log, string fileName, PlayerNotices? notices,
        DataFolderLock? folderLock, Func<string, Stream>? openTempFile, Action<int>? wait)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _folder = folder;
        _log = log;
        _fileName = fileName;
        _openTempFile = openTempFile ?? OpenTempFile;
        Notices = notices ?? new PlayerNotices();
        _ownsLock = folderLock is null;
        _lock = folderLock ?? DataFolderLock.Acquire(folder);
        Load(wait ?? Thread.Sleep);
    }

    public string FilePath => Path.Combine(_folder.Path, _fileName);

    /// <summary>Where this store posts what the player must know.</summary>
    public PlayerNotices Notices { get; }

    /// <summary>Completed writes of the file since this store was created.</summary>
    public int FileWrites { get; private set; }

    /// <summary>This store's data folder is locked for this program (by the store or by whoever handed it the lock).</summary>
    public bool HoldsFolder => _lock.IsHeld;

    /// <summary>Another copy of the game holds the data folder: this store has read nothing and writes nothing.</summary>
    public bool FolderInUse => _lock.State == DataFolderLockState.InUse;

    /// <summary>Why this store will not write at all this run (null when it will try).</summary>
    public string? SavingRefused { get; private set; }

    /// <summary>Why the last write failed; null once a write has succeeded.</summary>
    public string? LastSaveProblem => _lastFailure;

    public string? SaveProblem => SavingRefused ?? _lastFailure;

    public byte[] Snapshot() => _values.ToJsonBytes();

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
        if (!_dirty || SavingRefused is not null)
        {
            return;
        }

        string target = FilePath;
        try
        {
            DurableFile.Write(target, Serialize(), _openTempFile);
        }
        catch (Exception ex) when (DurableFile.IsIoFailure(ex))
        {
            // Every later flush tries again; the player is told once per reason, not once per second.
            string reason = DurableFile.Describe(ex);
            if (reason != _lastFailure)
            {
                _log.Error($"Could not save progress to {target}: {ex.Message}");
                Notices.Post("Progress cannot be saved: " + reason, PlayerNotices.UntilWithdrawn, SaveNoticeKey);
                _lastFailure = reason;
            }

            return;
        }

        _dirty = false;
        _loaded = null;
        FileWrites++;
        if (_lastFailure is not null)
        {
            _lastFailure = null;
            _log.Info($"Progress saved to {target} again.");
            Notices.Withdraw(SaveNoticeKey);
            Notices.Post("Progress is being saved again.");
        }
    }

    /// <summary>Keeps a copy of the file as loaded (once), and has the next flush write a clean one.</summary>
    public void ReportDamaged(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_copyKept || _loaded is null)
        {
            return;
        }

        _copyKept = true;
        _dirty = true;
        string target = FilePath;
        try
        {
            string copy = DurableFile.KeepCopy(target, _loaded, "damaged");
            _log.Warning($"Progress file {target} held values that could not be used; kept a copy as {copy}.");
            Notices.Post("The saved progress was damaged; a copy was kept as " + Path.GetFileName(copy));
        }
        catch (Exception ex) when (DurableFile.IsIoFailure(ex))
        {
            _log.Error($"Progress file {target} held values that could not be used, and no copy could be kept: {ex.Message}");
            Notices.Post("The saved progress was damaged and no copy could be kept: " + DurableFile.Describe(ex));
        }
    }

    /// <summary>Gives back the data folder lock this store took (not one it was handed). Nothing is written afterwards.</summary>
    public void Dispose()
    {
        SavingRefused ??= "the store is closed";
        _writer?.Dispose();
        if (_ownsLock)
        {
            _lock.Dispose();
        }
    }

    // The whole file goes in one write, so the stream needs no buffer of its own.
    private static Stream OpenTempFile(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    // Saves come about once a second while values change (all through a fight): the text is made in one buffer and
    // by one writer kept for the store's life, not new ones each time.
    private readonly ArrayBufferWriter<byte> _text = new(4096);
    private Utf8JsonWriter? _writer;

    /// <summary>The file's text, valid until the next call.</summary>
    private ReadOnlySpan<byte> Serialize()
    {
        _text.ResetWrittenCount();
        if (_writer is null) _writer = new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        else _writer.Reset(_text);
        _writer.WriteStartObject();
        _writer.WriteNumber("version", FormatVersion);
        _writer.WritePropertyName("values");
        _values.WriteJson(_writer);
        _writer.WriteEndObject();
        _writer.Flush();
        return _text.WrittenSpan;
    }

    private void Load(Action<int> wait)
    {
        string target = FilePath;
        if (_folder.Problem is { } unusable)
        {
            // Said once here; every later save is refused without a word.
            SavingRefused = "the data folder " + unusable;
            _log.Error($"Progress is neither loaded nor saved: the data folder {unusable}.");
            Notices.Post($"Progress cannot be saved: the data folder {unusable}.", PlayerNotices.UntilWithdrawn, SaveNoticeKey);
            return;
        }

        switch (_lock.State)
        {
            case DataFolderLockState.InUse:
                SavingRefused = "another copy of the game is using this data folder";
                _log.Error($"The data folder {_lock.FolderPath} is in use by another copy of the game; progress is neither loaded nor saved.");
                Notices.Post("Tidehold is already running with this data folder; this copy does not load or save progress.", PlayerNotices.UntilWithdrawn, SaveNoticeKey);
                return;
            case DataFolderLockState.Held:
                // Only this program writes here now: any temporary file is a write that died with an earlier run.
                DurableFile.RemoveStaleTemps(target);
                break;
            default:
                _log.Warning($"The data folder {_lock.FolderPath} could not be locked ({_lock.Problem}); another copy of the game could write to it at the same time.");
                break;
        }

        FileRead read = DurableFile.Read(target, MaxFileBytes, wait);
        if (read.Status == FileReadStatus.Missing)
        {
            return;
        }

        if (read.IsIoFailure)
        {
            SavingRefused = "the saved progress could not be read (" + read.Problem + ")";
            _log.Error($"Progress file {target} could not be read ({read.Problem}); it is left as it is and this run does not save over it.");
            Notices.Post($"Saved progress cannot be read ({read.Problem}). It is left untouched; this run is not saved.",
                PlayerNotices.UntilWithdrawn, SaveNoticeKey);
            return;
        }

        var dropped = new List<SaveValueTable.DroppedValue>();
        string problem = read.Status == FileReadStatus.TooLarge ? read.Problem : TryParse(read.Bytes, dropped);
        if (problem.Length > 0)
        {
            SetAside(target, problem);
            return;
        }

        _loaded = read.Bytes;
        foreach (SaveValueTable.DroppedValue value in dropped)
        {
            _log.Warning($"Saved value \"{value.Key}\" {value.Problem}; {(value.NameUnreadable ? "it is left out" : "it loads as its default")}.");
        }

        if (dropped.Count > 0)
        {
            ReportDamaged(dropped[0].Key);
        }
    }

    // An empty string when the file is a progress file of this version; otherwise why it is not.
    private string TryParse(byte[] bytes, List<SaveValueTable.DroppedValue> dropped)
    {
        ReadOnlySpan<byte> json = bytes;
        // Some editors put a byte-order mark in front.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        try
        {
            // A value nested deeper than the reader's usual 64 levels is one damaged value, not a damaged file: the
            // reader goes as deep as the file can (a byte a level), so that value alone is skipped and left out.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxFileBytes });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return "it is not a JSON object";
            }

            int? version = null;
            bool hasValues = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isVersion = reader.ValueTextEquals("version"u8);
                bool isValues = reader.ValueTextEquals("values"u8);
                reader.Read();
                if (isVersion)
                {
                    version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v) ? v : -1;
                    reader.Skip();
                }
                else if (isValues && reader.TokenType == JsonTokenType.StartObject)
                {
                    _values.ReadJson(ref reader, dropped);
                    hasValues = true;
                }
                else if (isValues)
                {
                    return "its values are not an object";
                }
                else
                {
                    reader.Skip();
                }
            }

            // Anything after the object makes the reader throw here.
            while (reader.Read())
            {
            }

            if (version != FormatVersion)
            {
                return $"it is not a version {FormatVersion} progress file";
            }

            return hasValues ? "" : "it has no values";
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private void SetAside(string target, string problem)
    {
        _values.Clear();
        try
        {
            string backup = DurableFile.MoveAside(target, "corrupt");
            _log.Error($"Progress file {target} could not be read ({problem}); moved it to {backup} and started with no saved progress.");
            Notices.Post($"The saved progress could not be read and was moved to {Path.GetFileName(backup)}; the game starts afresh.");
        }
        catch (Exception ex) when (DurableFile.IsIoFailure(ex))
        {
            SavingRefused = "the unreadable saved progress could not be moved aside";
            _log.Error($"Progress file {target} could not be read ({problem}) nor moved aside ({ex.Message}); started with no saved progress and will not save over it.");
            Notices.Post("The saved progress could not be read; it is left untouched and this run is not saved.",
                PlayerNotices.UntilWithdrawn, SaveNoticeKey);
        }
    }

    internal static bool IsIoFailure(Exception ex) => DurableFile.IsIoFailure(ex);
}
