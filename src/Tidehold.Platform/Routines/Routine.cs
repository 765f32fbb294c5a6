namespace Tidehold.Platform;

/// <summary>A running timed routine. It belongs to one component; hiding or destroying that component's
/// object stops it for good.</summary>
public sealed class Routine
{
    internal Routine(Component owner, string? name, IEnumerator<Wait> body)
    {
        Owner = owner;
        Name = name;
        Body = body;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current { get; set; }
    internal double ResumeAt { get; set; }
    /// <summary>Frame number from which the current wait may end.</summary>
    internal long EarliestFrame { get; set; }
    internal bool Running { get; set; }

    /// <summary>False once the routine has finished or was stopped.</summary>
    public bool IsRunning => !Stopped;
    public bool Stopped { get; private set; }

    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        if (!Running) Body.Dispose();
    }

    public override string ToString() => $"{Owner}.{Name ?? "routine"} waiting {Current}";
}
