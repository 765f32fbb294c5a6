namespace Tidehold.Platform;

/// <summary>
/// What a replay starts from: the program version that recorded it (a replay plays only on that version), the random
/// seed, the progress the run started with (the save store's contents, <see cref="ISaveStoreSnapshot"/>), how many
/// frames lie between state hashes, and the host's own start options (the scene it opened, the sound switches),
/// as name and value pairs.
/// </summary>
public sealed record ReplayHeader(string Version, int Seed, byte[] Progress, int HashInterval, IReadOnlyList<KeyValuePair<string, string>> Options)
{
    /// <summary>The option's value, or null when the header has none of that name.</summary>
    public string? Option(string name)
    {
        foreach (var pair in Options)
            if (pair.Key == name) return pair.Value;
        return null;
    }

    internal void Write(ReplayBuffer b)
    {
        if (Progress.Length > ReplayFormat.MaxProgress) throw new ArgumentException($"the progress is {Progress.Length} bytes; a replay holds {ReplayFormat.MaxProgress}");
        if (HashInterval is <= 0 or > ReplayFormat.MaxHashInterval) throw new ArgumentException($"a hash every {HashInterval} frames cannot be stored");
        if (Options.Count > ReplayFormat.MaxOptions) throw new ArgumentException($"{Options.Count} options; a replay holds {ReplayFormat.MaxOptions}");
        foreach (string text in Options.SelectMany(p => new[] { p.Key, p.Value }).Append(Version))
            if (System.Text.Encoding.UTF8.GetByteCount(text) > ReplayFormat.MaxText) throw new ArgumentException($"a text of the header is longer than {ReplayFormat.MaxText} bytes");
        b.Text(Version);
        b.Signed(Seed);
        b.Bytes(Progress);
        b.Varint((ulong)HashInterval);
        b.Varint((ulong)Options.Count);
        foreach (var pair in Options)
        {
            b.Text(pair.Key);
            b.Text(pair.Value);
        }
    }

    internal static ReplayHeader Read(ReadOnlySpan<byte> block)
    {
        var r = new ReplaySpan(block, "its header");
        string version = r.Text("the version");
        int seed = r.Int("the seed");
        byte[] progress = r.Bytes(ReplayFormat.MaxProgress, "the progress").ToArray();
        int interval = (int)r.Count(ReplayFormat.MaxHashInterval, "the hash interval");
        if (interval == 0) throw r.Damaged("it gives no hash interval");
        int count = (int)r.Count(ReplayFormat.MaxOptions, "the number of options");
        var options = new List<KeyValuePair<string, string>>(count);
        for (int i = 0; i < count; i++) options.Add(new(r.Text("an option's name"), r.Text("an option's value")));
        if (!r.AtEnd) throw r.Damaged("it has bytes after its last option");
        return new ReplayHeader(version, seed, progress, interval, options);
    }
}
