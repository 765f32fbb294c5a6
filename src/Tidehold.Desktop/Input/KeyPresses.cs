namespace Tidehold.Desktop.Input;

/// <summary>
/// Key presses of one frame, from the window's press queue rather than its up/down state: a key
/// pressed and released again between two frames (a quick tap) shows here as pressed, where the
/// state alone would never have seen it go down. Pure logic; the host feeds it each frame.
/// </summary>
public sealed class KeyPresses
{
    private const int MaxKey = 512;
    private readonly bool[] _pressed = new bool[MaxKey];
    private readonly List<int> _set = [];

    /// <summary>Forgets the last frame's presses.</summary>
    public void BeginFrame()
    {
        foreach (int key in _set) _pressed[key] = false;
        _set.Clear();
    }

    /// <summary>Records a press taken from the queue.</summary>
    public void Note(int key)
    {
        if (key <= 0 || key >= MaxKey || _pressed[key]) return;
        _pressed[key] = true;
        _set.Add(key);
    }

    /// <summary>The key went down since the last frame (even if it is already up again).</summary>
    public bool Pressed(int key) => key > 0 && key < MaxKey && _pressed[key];

    /// <summary>Held now, or tapped since the last frame: a tap moves the character for at least one frame.</summary>
    public bool Held(int key, bool downNow) => downNow || Pressed(key);
}
