using System.Numerics;

namespace Tidehold.Desktop.Hud;

/// <summary>The mouse this frame, screen pixels.</summary>
public readonly record struct PointerState(Vector2 Position, bool Pressed, bool Down, bool Released);

public enum ButtonLook
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>
/// Button logic, pure: buttons are known by a key that stays the same between frames (the engine's button
/// object, or any constant). A mouse click is a press and a release on the same button; a gamepad's confirm
/// clicks the focused button, and focus steps through the interactable buttons drawn the previous frame.
/// The host decides hits in its input phase, before anything is drawn: <see cref="BeginFrame"/>, then
/// <see cref="Point"/> with what its one hit test found under the pointer; <see cref="Clicked"/> is then this
/// frame's click, and drawing only asks <see cref="Look"/>. The host's own simple screens may instead hit-test
/// as they draw, with <see cref="Button"/>.
/// </summary>
public sealed class HudInput
{
    private readonly List<object> _interactable = [];
    private readonly List<object> _interactableLastFrame = [];
    private readonly List<HudRect> _rects = [];
    private readonly List<HudRect> _rectsLastFrame = [];
    private object? _pressedKey;
    private object? _clickKey;
    private object? _overKey;

    public PointerState Pointer { get; private set; }
    /// <summary>While set (the game is paused under an overlay), buttons still draw but neither click, hover nor take focus.</summary>
    public bool Blocked { get; set; }
    /// <summary>The button that the gamepad's confirm would click.</summary>
    public object? Focused { get; private set; }
    /// <summary>True once the gamepad moved focus or confirmed, until the mouse is used again: only then is focus shown.</summary>
    public bool ShowFocus { get; private set; }
    /// <summary>The button clicked this frame, or null.</summary>
    public object? Clicked => _clickKey;
    /// <summary>The click this frame was the pointer's (at <see cref="Pointer"/>), not a confirm on the focused button.</summary>
    public bool ClickedByPointer { get; private set; }

    /// <summary>Whether the pointer is over a button drawn last frame by <see cref="Button"/> (such presses do not start
    /// the joystick). Buttons decided in the input phase are hit-tested on the current layout instead.</summary>
    public bool PointerOverButton
    {
        get
        {
            foreach (HudRect r in _rectsLastFrame)
                if (r.Contains(Pointer.Position)) return true;
            return false;
        }
    }

    /// <param name="confirm">The gamepad's confirm button went down this frame.</param>
    /// <param name="focusStep">-1, 0 or +1: focus to the previous or next button.</param>
    public void BeginFrame(PointerState pointer, bool confirm, int focusStep)
    {
        if (pointer.Pressed || pointer.Position != Pointer.Position) ShowFocus = false;
        Pointer = pointer;
        _clickKey = null;
        _overKey = null;
        ClickedByPointer = false;

        if (focusStep != 0 || confirm)
        {
            int index = Focused is null ? -1 : _interactableLastFrame.IndexOf(Focused);
            int n = _interactableLastFrame.Count;
            if (n == 0) Focused = null;
            else if (index < 0) Focused = _interactableLastFrame[0];
            else if (focusStep != 0) Focused = _interactableLastFrame[((index + focusStep) % n + n) % n];
            // Confirm on a fresh focus only shows it; a second press clicks.
            if (confirm && index >= 0) _clickKey = Focused;
            ShowFocus = Focused is not null;
        }
        if (pointer.Pressed) _pressedKey = null;
    }

    /// <summary>The pointer is over <paramref name="key"/> this frame (null: no button), as the hit test found: a press
    /// there and a later release there click it.</summary>
    public void Point(object? key, bool interactable)
    {
        _overKey = key;
        if (Blocked || key is null) return;
        if (!interactable)
        {
            if (Equals(_pressedKey, key)) _pressedKey = null;
            return;
        }
        if (Pointer.Pressed) _pressedKey = key;
        if (Pointer.Released && Equals(_pressedKey, key))
        {
            _pressedKey = null;
            _clickKey = key;
            ClickedByPointer = true;
            Focused = key;
        }
    }

    /// <summary>How a button drawn this frame should look; it also joins the focus order for the next frame.</summary>
    public ButtonLook Look(object key, bool interactable)
    {
        if (Blocked) return interactable ? ButtonLook.Normal : ButtonLook.Disabled;
        if (!interactable) return ButtonLook.Disabled;
        _interactable.Add(key);
        bool over = Equals(_overKey, key);
        if (over && Pointer.Down && Equals(_pressedKey, key)) return ButtonLook.Pressed;
        if (Equals(_clickKey, key)) return ButtonLook.Pressed;
        return over || (ShowFocus && Equals(Focused, key)) ? ButtonLook.Hovered : ButtonLook.Normal;
    }

    /// <summary>A button hit-tested as it is drawn: reports it, returns how it should look; <paramref name="clicked"/> is this frame's click.</summary>
    public ButtonLook Button(object key, HudRect rect, bool interactable, out bool clicked)
    {
        _rects.Add(rect);
        if (rect.Contains(Pointer.Position)) Point(key, interactable);
        else if (!interactable && Equals(_pressedKey, key)) _pressedKey = null;
        clicked = !Blocked && interactable && Equals(_clickKey, key);
        return Look(key, interactable);
    }

    public bool IsFocused(object key) => ShowFocus && Equals(Focused, key);

    /// <summary>Moves focus to <paramref name="key"/> (a dialog's default button) and shows it.</summary>
    public void Focus(object key)
    {
        Focused = key;
        ShowFocus = true;
    }

    public void EndFrame()
    {
        _interactableLastFrame.Clear();
        _interactableLastFrame.AddRange(_interactable);
        _interactable.Clear();
        _rectsLastFrame.Clear();
        _rectsLastFrame.AddRange(_rects);
        _rects.Clear();
        if (!Pointer.Down) _pressedKey = null;
        if (Focused is not null && !_interactableLastFrame.Contains(Focused)) Focused = null;
    }
}
