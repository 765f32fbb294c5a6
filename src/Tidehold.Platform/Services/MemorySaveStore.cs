namespace Tidehold.Platform;

/// <summary>
/// Save store for tests: the same value rules as <see cref="FileSaveStore"/>, kept in memory, and
/// counting what the game asked of it so a test can say "written at most twice" or "these keys in
/// this order", or "these keys were reported damaged".
/// </summary>
public sealed class MemorySaveStore : ISaveStore, ISaveStoreRecovery, ISaveStoreSnapshot
{
    private readonly SaveValueTable _values = new();
    private readonly List<string> _writtenKeys = [];
    private readonly List<string> _damagedKeys = [];

    /// <summary>Calls of <see cref="Flush"/>.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Calls of any setter, whether or not the value changed.</summary>
    public int WriteCount { get; private set; }

    /// <summary>The key of every setter call, in call order; empty when <see cref="RecordsKeys"/> is off.</summary>
    public IReadOnlyList<string> WrittenKeys => _writtenKeys;

    /// <summary>Whether <see cref="WrittenKeys"/> is kept (on by default): a long run turns it off, as a list of
    /// every write ever made only grows.</summary>
    public bool RecordsKeys { get; init; } = true;

    public int Count => _values.Count;

    /// <summary>The keys the game reported as damaged, in report order.</summary>
    public IReadOnlyList<string> DamagedKeys => _damagedKeys;

    public void ReportDamaged(string key) => _damagedKeys.Add(key);

    /// <summary>Set by a test to stand for a failing disk: <see cref="SaveProblem"/> reports it.</summary>
    public string? FailingWith { get; set; }

    public string? SaveProblem => FailingWith;

    public byte[] Snapshot() => _values.ToJsonBytes();

    /// <summary>A store holding what <paramref name="json"/> (a <see cref="ISaveStoreSnapshot.Snapshot"/>) holds. A value
    /// the snapshot could not have held, or bytes that are no such object, throw <see cref="FormatException"/>.</summary>
    public static MemorySaveStore FromSnapshot(ReadOnlySpan<byte> json)
    {
        var store = new MemorySaveStore();
        var dropped = new List<SaveValueTable.DroppedValue>();
        try
        {
            var reader = new System.Text.Json.Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != System.Text.Json.JsonTokenType.StartObject) throw new FormatException("it is not a JSON object");
            store._values.ReadJson(ref reader, dropped);
            if (reader.Read()) throw new FormatException("it goes on after its values");
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        if (dropped.Count > 0) throw new FormatException($"the value '{dropped[0].Key}' {dropped[0].Problem}");
        return store;
    }

    public bool HasKey(string key) => _values.HasKey(key);

    public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        _values.SetInt(key, value);
        Written(key);
    }

    public bool GetBool(string key, bool defaultValue) => _values.GetBool(key, defaultValue);

    public void SetBool(string key, bool value)
    {
        _values.SetBool(key, value);
        Written(key);
    }

    public List<int> GetIntList(string key, List<int> defaultValue) => _values.GetIntList(key, defaultValue);

    public void SetIntList(string key, IReadOnlyList<int> value)
    {
        _values.SetIntList(key, value);
        Written(key);
    }

    public void Flush() => FlushCount++;

    private void Written(string key)
    {
        WriteCount++;
        if (RecordsKeys) _writtenKeys.Add(key);
    }

    /// <summary>Forgets the counts, keeping the values (for "from here on" assertions).</summary>
    public void ResetCounts()
    {
        FlushCount = 0;
        WriteCount = 0;
        _writtenKeys.Clear();
    }

    /// <summary>Forgets values and counts.</summary>
    public void Clear()
    {
        _values.Clear();
        _damagedKeys.Clear();
        ResetCounts();
    }
}
