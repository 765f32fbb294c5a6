using System.Text.Json;

namespace Tidehold.Platform;

/// <summary>
/// The typed key-value table behind both save stores. A key holds one value of one kind; reading
/// it as another kind gives the caller's default. Lists are copied in and out so no caller can
/// change stored progress behind the store's back.
/// </summary>
internal sealed class SaveValueTable
{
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
    /// Fills the table from an object written by <see cref="WriteJson"/>. Anything else (a string,
    /// a fraction, a number outside the int range, a nested object) makes the whole object
    /// invalid: the table is left empty and <paramref name="problem"/> says why.
    /// </summary>
    public bool TryReadJson(JsonElement values, out string problem)
    {
        Clear();
        if (values.ValueKind != JsonValueKind.Object)
        {
            problem = "the values are not an object";
            return false;
        }

        foreach (JsonProperty property in values.EnumerateObject())
        {
            if (!TryReadEntry(property.Value, out Entry entry))
            {
                Clear();
                problem = $"the value of \"{property.Name}\" is not an int, a bool or a list of ints";
                return false;
            }

            Store(property.Name, entry);
        }

        problem = "";
        return true;
    }

    private static bool TryReadEntry(JsonElement value, out Entry entry)
    {
        entry = default;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out int number):
                entry = new Entry(Kind.Int, number, null);
                return true;
            case JsonValueKind.True:
            case JsonValueKind.False:
                entry = new Entry(Kind.Bool, value.ValueKind == JsonValueKind.True ? 1 : 0, null);
                return true;
            case JsonValueKind.Array:
                int[] items = new int[value.GetArrayLength()];
                int i = 0;
                foreach (JsonElement item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out items[i]))
                    {
                        return false;
                    }

                    i++;
                }

                entry = new Entry(Kind.IntList, 0, items);
                return true;
            default:
                return false;
        }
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
