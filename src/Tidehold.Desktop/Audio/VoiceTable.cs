namespace Tidehold.Desktop.Audio;

/// <summary>
/// Bookkeeping of playing voices, kept apart from the device so it behaves the same with or
/// without sound output: a one-shot plays for its clip's length divided by its pitch, a looping
/// voice until stopped. Handles are never 0 and never reused.
/// </summary>
public sealed class VoiceTable
{
    public struct Entry
    {
        public int Id;
        public int Clip;
        public int Slot;
        public float Length;
        public float Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Playing;
    }

    private readonly Dictionary<int, int> _index = [];
    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _nextId = 1;

    public int Count => _count;

    public ref Entry this[int position] => ref _entries[position];

    /// <summary>Starts a voice for <paramref name="clip"/> (an index the caller owns) and returns its handle.</summary>
    public int Start(int clip, int slot, float length, float volume, float pitch, bool loop)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        int id = _nextId++;
        if (_nextId == int.MaxValue) _nextId = 1;
        _entries[_count] = new Entry
        {
            Id = id, Clip = clip, Slot = slot, Length = MathF.Max(0.001f, length), Volume = volume,
            Pitch = ClampPitch(pitch), Loop = loop, Playing = true,
        };
        _index[id] = _count++;
        return id;
    }

    public bool IsPlaying(int id) => Find(id) is int i && _entries[i].Playing;

    /// <summary>The voice's entry position, or null when the handle is unknown or finished and swept.</summary>
    public int? Find(int id) => _index.TryGetValue(id, out int i) ? i : null;

    public bool Stop(int id)
    {
        if (Find(id) is not int i) return false;
        _entries[i].Playing = false;
        return true;
    }

    public void SetVolume(int id, float volume)
    {
        if (Find(id) is int i) _entries[i].Volume = volume;
    }

    public void SetPitch(int id, float pitch)
    {
        if (Find(id) is int i) _entries[i].Pitch = ClampPitch(pitch);
    }

    /// <summary>
    /// Moves every voice on by <paramref name="seconds"/>; one-shots past their end stop, loops wrap.
    /// Returns how many loops wrapped (the device restarts those).
    /// </summary>
    public int Advance(float seconds, List<int>? wrapped = null)
    {
        int wraps = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Entry e = ref _entries[i];
            if (!e.Playing) continue;
            e.Position += seconds * e.Pitch;
            if (e.Position < e.Length) continue;
            if (e.Loop)
            {
                e.Position %= e.Length;
                wraps++;
                wrapped?.Add(e.Id);
            }
            else
            {
                e.Playing = false;
            }
        }
        return wraps;
    }

    /// <summary>Drops stopped voices, keeping the table small; their handles then read as not playing.</summary>
    public void Sweep()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            if (!_entries[read].Playing)
            {
                _index.Remove(_entries[read].Id);
                continue;
            }
            if (write != read)
            {
                _entries[write] = _entries[read];
                _index[_entries[write].Id] = write;
            }
            write++;
        }
        _count = write;
    }

    private static float ClampPitch(float pitch) => Math.Clamp(pitch, 0.05f, 4f);
}
