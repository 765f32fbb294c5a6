/*
 * Keeps started routines in one list and steps each body's iterator when the wait it last yielded
 * is over. Start runs a body at once up to its first yield; after that the two Resume passes test
 * its wait and hand due routines to Advance, which stores the next wait. Stopping only marks a
 * routine and disposes its body. Stopped entries stay listed until Compact runs at the end of a
 * pass, so indexes hold while routine code starts or stops others.
 */
namespace Tidehold.Platform;

/// <summary>Resumes timed routines on the main loop: once per frame after the per-frame steps, and
/// again after drawing for routines waiting for the end of the frame.</summary>
public sealed class RoutineScheduler
{
    /// <summary>Seconds: clocks that add frame times of 0.02 s land just under a due time that is a whole number of
    /// frames away, which would resume a wait one frame late; this is far below any frame.</summary>
    private const double WaitTolerance = 1e-5;
    private readonly Engine _engine;
    private readonly List<Routine> _routines = [];
    private bool _compactPending;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Can include stopped routines that the next pass has yet to drop.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, string? name, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, name, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"Routine {name ?? "(unnamed)"} of {owner} not started: its object is hidden");
            routine.Stop();
            return routine;
        }
        // Listed before its first step, so code run by that step can already find it or stop it by
        // owner and name.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner) && r.Name == name) r.Stop();
        _compactPending = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
        _compactPending = true;
    }

    /// <summary>Stops the routines of every component on <paramref name="root"/> and its descendants.</summary>
    internal void StopAllOn(SceneObject root)
    {
        foreach (var r in _routines)
            if (!r.Stopped && r.Owner.Transform.IsChildOf(root.Transform)) r.Stop();
        _compactPending = true;
    }

    /// <summary>
    /// Stopped entries may still be listed, so they have to be skipped here.
    /// </summary>
    internal bool HasRunning(Component owner, string name)
    {
        foreach (var r in _routines)
            if (!r.Stopped && ReferenceEquals(r.Owner, owner) && r.Name == name) return true;
        return false;
    }

    internal void ResumeFrameRoutines() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrameRoutines() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var time = _engine.Time;
        // Routines started during this pass wait for the next one.
        int count = _routines.Count;
        // Starts made by a resumed body only append, and removal waits for Compact, so slots below
        // count stay valid.
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.Stopped) { _compactPending = true; continue; }
            if (r.Owner.IsDestroyed) { r.Stop(); _compactPending = true; continue; }
            if (time.FrameCount < r.EarliestFrame) continue;
            var wait = r.Current;
            bool due = wait.Kind switch
            {
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.NextFrame => !endOfFrame,
                WaitKind.GameSeconds => !endOfFrame && time.TimeSinceStart + WaitTolerance >= r.ResumeAt,
                WaitKind.RealSeconds => !endOfFrame && time.RealTimeSinceStart + WaitTolerance >= r.ResumeAt,
                WaitKind.Until => !endOfFrame && Test(r),
                WaitKind.While => !endOfFrame && !Test(r),
                _ => false,
            };
            if (due) Advance(r);
        }
        if (_compactPending) Compact();
    }

    private bool Test(Routine r)
    {
        try
        {
            return r.Current.Condition!();
        }
        catch (Exception e) when (!_engine.PropagateExceptions)
        {
            _engine.Log.Error($"Routine {r.Name ?? "(unnamed)"} of {r.Owner} failed in its wait condition: {e}");
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        // While this is set, Stop leaves the body undisposed, because an iterator cannot be
        // disposed properly in the middle of its own MoveNext.
        r.Running = true;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (!_engine.PropagateExceptions)
        {
            _engine.Log.Error($"Routine {r.Name ?? "(unnamed)"} of {r.Owner} failed: {e}");
            more = false;
        }
        finally
        {
            r.Running = false;
        }
        if (!more || r.Stopped)
        {
            r.Stop();
            // Needed when the body stopped itself: Stop then returns early, and this call is what
            // runs its pending finally blocks.
            r.Body.Dispose();
            _compactPending = true;
            return;
        }
        var wait = r.Body.Current;
        var time = _engine.Time;
        r.Current = wait;
        // An end-of-frame wait begun in frame 10 may end in frame 10's late pass; other kinds wait
        // until frame 11 at least, even for zero seconds.
        r.EarliestFrame = wait.Kind == WaitKind.EndOfFrame ? time.FrameCount : time.FrameCount + 1;
        // Counted from the clock now, not from the previous due time, so lateness adds up over
        // repeated waits. A 0.5 s wait begun at 3.0 is due at 3.5, and a clock reading 3.499995
        // already passes thanks to the tolerance.
        r.ResumeAt = wait.Kind switch
        {
            WaitKind.GameSeconds => time.TimeSinceStart + wait.Seconds,
            WaitKind.RealSeconds => time.RealTimeSinceStart + wait.Seconds,
            _ => 0,
        };
    }

    private void Compact()
    {
        _routines.RemoveAll(static r => r.Stopped);
        _compactPending = false;
    }
}
