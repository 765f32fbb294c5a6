using System.Numerics;

namespace Tidehold.Platform;

/// <summary>Listeners of a button's click. A copy of a button gets its own list holding the same listeners.</summary>
[Serializable]
public sealed class ClickEvent
{
    private readonly List<Action> _listeners = [];
    [NonSerialized] private Action[] _snapshot = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls the listeners in the order they were added; listeners added or removed meanwhile
    /// count from the next click. A failing listener is logged and the others still run.</summary>
    internal void Invoke(Engine engine)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        if (_snapshot is null || _snapshot.Length < n) _snapshot = new Action[n];
        _listeners.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var listener = _snapshot[i];
            _snapshot[i] = null!;
            try
            {
                listener();
            }
            catch (Exception e) when (!engine.PropagateExceptions)
            {
                engine.Log.Error($"A button listener failed: {e}");
            }
        }
    }
}

/// <summary>
/// A HUD button: a rounded box of <see cref="Size"/> reference pixels in <see cref="Color"/> with an
/// optional <see cref="Label"/>, its <see cref="Pivot"/> at the transform's position; drawn dimmed while not
/// interactable. A player's click is a point in the frame's input: the engine finds the button there
/// (<see cref="Drawables.ButtonAt"/>) and calls <see cref="Click"/> where it delivers input.
/// </summary>
public sealed class Button : Component, IDrawListMember
{
    [field: Serialized] public bool Interactable { get; set; } = true;
    [field: Serialized] public ClickEvent OnClick { get; set; } = new();
    [field: Serialized] public Vector2 Size { get; set; } = new(160f, 60f);
    [field: Serialized] public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    [field: Serialized] public Color Color { get; set; } = Color.White;
    [field: Serialized] public string Label { get; set; } = "";
    /// <summary>Label glyph height, reference pixels.</summary>
    [field: Serialized] public float LabelSize { get; set; } = 26f;
    [field: Serialized] public Color LabelColor { get; set; } = Color.White;

    /// <summary>True when a click reaches the listeners: interactable, enabled and shown.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled && !IsDestroyed;

    public (Vector2 Min, Vector2 Size) CanvasRect => Canvas.RectOf(Transform, Size, Pivot);

    public ScreenRect GetScreenRect(Vector2 screenPixels) => Canvas.ScreenRectOf(Transform, Size, Pivot, screenPixels);

    public void AddListener(Action listener) => OnClick.AddListener(listener);

    public void RemoveListener(Action listener) => OnClick.RemoveListener(listener);

    public void RemoveAllListeners() => OnClick.RemoveAllListeners();

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.Buttons.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Buttons.Remove(this);

    /// <summary>Runs the click listeners, only when <see cref="CanClick"/>; returns whether they ran.</summary>
    public bool Click()
    {
        if (!CanClick) return false;
        OnClick.Invoke(Engine);
        return true;
    }
}
