namespace Tidehold.Platform;

public sealed partial class Engine
{
    /// <summary>Failures of one kind of step after which a component gets no more steps of that kind.</summary>
    public const int MaxStepFailures = 10;

    private readonly Dictionary<(object Source, string Where), int> _failures = [];
    private readonly List<(object, string)> _failuresGone = [];

    /// <summary>
    /// Notes that <paramref name="source"/> failed <paramref name="where"/> ("in its trigger Stay") and returns how many
    /// times it has so far. The first failure is logged with its stack; later ones only count, with a line at the
    /// tenth, the hundredth and so on, so a fault that repeats every frame does not flood the log. Callers rethrow
    /// instead when <see cref="PropagateExceptions"/> is on.
    /// </summary>
    public int ReportFailure(object source, string where, Exception error) => NoteFailure(source, where, error, milestones: true);

    private int NoteFailure(object source, string where, Exception error, bool milestones)
    {
        var key = (source, where);
        _failures.TryGetValue(key, out int count);
        _failures[key] = ++count;
        if (count == 1) Log.Error($"{source} failed {where}: {error}");
        else if (milestones && IsPowerOfTen(count)) Log.Error($"{source} has failed {count} times {where} (last: {error.Message})");
        return count;
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    // After repeated failures a component gets no more steps of that kind; its other steps, routines and triggers go on.
    private void StepFailed(StepList list, Component c, StepKind kind, Exception error)
    {
        string where = kind switch
        {
            StepKind.Frame => "in its Frame step",
            StepKind.Fixed => "in its Fixed step",
            _ => "in its Late step",
        };
        int count = NoteFailure(c, where, error, milestones: false);
        if (count < MaxStepFailures) return;
        list.Remove(c);
        Log.Error($"{c} failed {count} times {where} and gets no more {kind} steps (last: {error.Message})");
    }

    /// <summary>Forgets the failures of something that is gone, so its count does not outlive it.</summary>
    internal void ForgetFailures(object source)
    {
        if (_failures.Count == 0) return;
        foreach (var key in _failures.Keys)
            if (ReferenceEquals(key.Source, source)) _failuresGone.Add(key);
        foreach (var key in _failuresGone) _failures.Remove(key);
        _failuresGone.Clear();
    }
}
