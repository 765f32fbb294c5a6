
/*
 * Records lifecycle and step callbacks as "label.step" text, so tests can compare whole sequences
 * with a list.
 */
namespace Tidehold.Platform.Tests.Lifecycle;

/// <summary>Writes every step it receives into a shared log.</summary>
internal sealed class Probe : Component, IFrameStep, IFixedStep, ILateStep
{
    /// <summary>
    /// Replace this or the label inside a build scope; otherwise create and enable have already
    /// been written with the defaults.
    /// </summary>
    public List<string> Log = [];
    public string Label = "p";

    private void Write(string step) => Log.Add($"{Label}.{step}");

    protected internal override void OnCreate() => Write("create");
    protected internal override void OnEnable() => Write("enable");
    protected internal override void OnFirstRun() => Write("first");
    protected internal override void OnDisable() => Write("disable");
    protected internal override void OnDestroy() => Write("destroy");
    public void OnFrame() => Write("frame");
    public void OnFixedStep() => Write("fixed");
    public void OnLateFrame() => Write("late");
}
