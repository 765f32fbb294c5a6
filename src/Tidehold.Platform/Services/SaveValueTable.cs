using System.Text.Json;

namespace Tidehold.Platform;

/// <summary>
/// The typed key-value table behind both save stores. A key holds one value of one kind; reading
/// it as another kind gives the caller's default. Lists are copied in and out so no caller can
/// change stored progress behind the store's back.
/// </summary>
internal sealed class SaveValueTable
{
    /// <summary>A value a file held that the table could not take.</summary>
    public readonly record struct DroppedValue(string Key, string Problem, bool NameUnreadable = false);

    private enum Kind : byte
    {
        Int,
        Bool,
        IntList,
    }

    private readonly record struct Entry(Kind Kind, int Number, int[]? List);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // Keys in first-set order, so the file lists them in the order the game writes them.
    private readonly List<string> _order = [];

    private readonly List<int> _listBuffer = [];

    public int Count => _entries.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Number : defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Bool ? e.Number != 0 : defaultValue;
    }

    public List<int> GetIntList(string key, List<int> defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.IntList ? [.. e.List!] : defaultValue;
    }

    /// <summary>Returns whether the stored value changed.</summary>
    public bool SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public bool SetBool(string key, bool value) => Set(key, new Entry(Kind.Bool, value ? 1 : 0, null));

    public bool SetIntList(string key, IReadOnlyList<int> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_entries.TryGetValue(key, out Entry old) && old.Kind == Kind.IntList && SameItems(old.List!, value))
        {
            return false;
        }

        int[] copy = new int[value.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = value[i];
        }

        Store(key, new Entry(Kind.IntList, 0, copy));
        return true;
    }

    public void Clear()
    {
        _entries.Clear();
        _order.Clear();
    }

    /// <summary>The values as the bytes of one JSON object (<see cref="WriteJson"/>).</summary>
    public byte[] ToJsonBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteJson(writer);
        }

        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Writes the values as one JSON object: numbers, true/false and arrays of numbers.</summary>
    public void WriteJson(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (string key in _order)
        {
            Entry e = _entries[key];
            switch (e.Kind)
            {
                case Kind.Int:
                    writer.WriteNumber(key, e.Number);
                    break;
                case Kind.Bool:
                    writer.WriteBoolean(key, e.Number != 0);
                    break;
                default:
                    writer.WriteStartArray(key);
                    foreach (int item in e.List!)
                    {
                        writer.WriteNumberValue(item);
                    }

                    writer.WriteEndArray();
                    break;
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Fills the table from the values object that <paramref name="reader"/> stands on (its start
    /// token), value by value: a number in the int range, true or false, or an array of such numbers
    /// is kept; anything else (a string, a fraction, a nested object, a name that is not valid text,
    /// a list longer than <see cref="MaxListItems"/>) is left out and listed in <paramref name="dropped"/>.
    /// Leaves the reader on the object's end token. Malformed JSON throws <see cref="JsonException"/>.
    /// </summary>
    public void ReadJson(ref Utf8JsonReader reader, List<DroppedValue> dropped)
    {
        Clear();
        while (Next(ref reader) != JsonTokenType.EndObject)
        {
            string? key = ReadKey(ref reader, out string shownKey);
            Next(ref reader);
            string problem = TryReadEntry(ref reader, out Entry entry);
            if (key is null)
            {
                dropped.Add(new DroppedValue(shownKey, "has a name that is not valid text", NameUnreadable: true));
            }
            else if (problem.Length > 0)
            {
                dropped.Add(new DroppedValue(key, problem));
            }
            else
            {
                Store(key, entry);
            }
        }
    }

    /// <summary>The longest list kept. Progress lists a few dozen plots; this only bounds memory.</summary>
    public const int MaxListItems = 10_000;

    private static JsonTokenType Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("the file ends inside the values");
        }

        return reader.TokenType;
    }

    // Null when the name's bytes are not valid UTF-8 text; shownKey then spells them out.
    private static string? ReadKey(ref Utf8JsonReader reader, out string shownKey)
    {
        try
        {
            shownKey = reader.GetString()!;
            return shownKey;
        }
        catch (InvalidOperationException)
        {
            shownKey = Spell(reader.ValueSpan);
            return null;
        }
    }

    private static string Spell(ReadOnlySpan<byte> raw)
    {
        var text = new System.Text.StringBuilder(raw.Length);
        foreach (byte b in raw)
        {
            if (b is >= 0x20 and < 0x7F)
            {
                text.Append((char)b);
            }
            else
            {
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{b:X2}");
            }
        }

        return text.ToString();
    }

    // An empty problem when the value is one the table can hold; the reader ends on the value's last token.
    private string TryReadEntry(ref Utf8JsonReader reader, out Entry entry)
    {
        entry = default;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number when reader.TryGetInt32(out int number):
                entry = new Entry(Kind.Int, number, null);
                return "";
            case JsonTokenType.True:
            case JsonTokenType.False:
                entry = new Entry(Kind.Bool, reader.TokenType == JsonTokenType.True ? 1 : 0, null);
                return "";
            case JsonTokenType.StartArray:
                return TryReadList(ref reader, out entry);
            default:
                reader.Skip();
                return "is not an int, a bool or a list of ints";
        }
    }

    private string TryReadList(ref Utf8JsonReader reader, out Entry entry)
    {
        entry = default;
        _listBuffer.Clear();
        string problem = "";
        JsonTokenType token;
        while ((token = Next(ref reader)) != JsonTokenType.EndArray)
        {
            if (problem.Length > 0)
            {
                reader.Skip();
            }
            else if (token != JsonTokenType.Number || !reader.TryGetInt32(out int item))
            {
                reader.Skip();
                problem = "is a list holding something else than ints";
            }
            else if (_listBuffer.Count == MaxListItems)
            {
                problem = $"is a list of more than {MaxListItems} items";
            }
            else
            {
                _listBuffer.Add(item);
            }
        }

        if (problem.Length == 0)
        {
            entry = new Entry(Kind.IntList, 0, [.. _listBuffer]);
        }

        _listBuffer.Clear();
        return problem;
    }

    private bool Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out Entry old) && old.Kind == entry.Kind && old.Number == entry.Number)
        {
            return false;
        }

        Store(key, entry);
        return true;
    }

    private void Store(string key, Entry entry)
    {
        if (!_entries.ContainsKey(key))
        {
            _order.Add(key);
        }

        _entries[key] = entry;
    }

    private static bool SameItems(int[] stored, IReadOnlyList<int> value)
    {
        if (stored.Length != value.Count)
        {
            return false;
        }

        for (int i = 0; i < stored.Length; i++)
        {
            if (stored[i] != value[i])
            {
                return false;
            }
        }

        return true;
    }
}
