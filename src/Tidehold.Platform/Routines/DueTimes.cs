namespace Tidehold.Platform;

/// <summary>
/// Waits under way, each ending at its own time, for a component that would otherwise start a routine per wait
/// (a hit's flash, a knockback's recovery) and so allocate one per hit. A wait ends no earlier than the frame after
/// it began, and once its clock reaches the due time, like a routine's wait; check it from a late step and it ends
/// after the frame's steps, as the routine would have.
/// </summary>
public sealed class DueTimes
{
    /// <summary>Seconds: the same allowance a routine's timed wait has for clocks summed from frame times.</summary>
    private const double Tolerance = 1e-5;
    // Room for a few at once from the start, so the first waits of a new component's life make nothing.
    private readonly List<(double At, long From)> _waits = new(4);

    public int Count => _waits.Count;

    /// <summary>A wait that began in frame <paramref name="frame"/> and ends at <paramref name="at"/> (game or real
    /// seconds, whichever clock the caller checks with).</summary>
    public void Add(double at, long frame) => _waits.Add((at, frame));

    /// <summary>Drops the waits that have ended by <paramref name="now"/> in frame <paramref name="frame"/>; true when
    /// any had (each would have done the same work once).</summary>
    public bool TakeDue(double now, long frame)
    {
        bool any = false;
        for (int i = _waits.Count - 1; i >= 0; i--)
        {
            var (at, from) = _waits[i];
            if (frame <= from || now + Tolerance < at) continue;
            _waits.RemoveAt(i);
            any = true;
        }
        return any;
    }

    public void Clear() => _waits.Clear();
}
