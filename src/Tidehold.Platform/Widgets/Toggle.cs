namespace Tidehold.Platform;

/// <summary>
/// Makes a HUD button an on/off switch bound to a value of the game's: the desktop draws the button with a lamp
/// showing <see cref="IsOn"/>, and may keep the value with a setting of its own, found by <see cref="Key"/>
/// ("Music", "Sound"). Clicking stays with the button's listeners. A copy is unbound until its owner binds it.
/// </summary>
public sealed class Toggle : Component, IDrawListMember
{
    private Func<bool>? _read;
    private Func<bool, bool>? _write;

    [field: Serialized] public string Key { get; set; } = "";

    /// <summary>The bound value (on while nothing is bound).</summary>
    public bool IsOn => _read?.Invoke() ?? true;

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <param name="read">The value now.</param>
    /// <param name="write">Sets it; false when it cannot be set yet.</param>
    public void Bind(Func<bool> read, Func<bool, bool> write)
    {
        _read = read;
        _write = write;
    }

    /// <summary>Sets the value (the host applying a saved choice); false when unbound or it cannot be set yet.</summary>
    public bool Set(bool on) => _write?.Invoke(on) ?? false;

    protected internal override void OnEnable() => Engine.Drawables.Toggles.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Toggles.Remove(this);
}

/// <summary>Marks the HUD's frame-rate figure: a small corner label the desktop shows only when asked (F3).</summary>
public sealed class FrameRateLabel : Component
{
}
