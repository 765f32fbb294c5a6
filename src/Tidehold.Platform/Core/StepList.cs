namespace Tidehold.Platform;

/// <summary>Components registered for one kind of step, in registration order. Removal leaves a hole
/// that is closed after the current pass, so steps may enable and disable components while it runs.</summary>
internal sealed class StepList(StepKind kind)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (c.StepSlot(kind) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        c.SetStepSlot(kind, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = c.StepSlot(kind);
        if (slot < 0) return;
        _items[slot] = null;
        c.SetStepSlot(kind, -1);
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c is null) continue;
            c.SetStepSlot(kind, write);
            _items[write++] = c;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}

internal enum StepKind
{
    Frame,
    Fixed,
    Late,
    Command,
}
