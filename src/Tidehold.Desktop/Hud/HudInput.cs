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
/// Immediate-mode button logic: buttons report themselves each frame by a key that stays the same
/// between frames (the engine's button object, or any constant). A mouse click is a press and a
/// release on the same button; a gamepad's confirm clicks the focused button, and focus steps
/// through the interactable buttons of the previous frame in drawing order. Pure logic.
/// </summary>
public sealed class HudInput
{
    private readonly List<object> _interactable = [];
    private readonly List<object> _interactableLastFrame = [];
    private readonly List<HudRect> _rects = [];
    private readonly List<HudRect> _rectsLastFrame = [];
    private object? _pressedKey;
    private object? _clickKey;

    public PointerState Pointer { get; private set; }
    /// <summary>While set (the game is paused under an overlay), buttons still draw but neither click, hover nor take focus.</summary>
    public bool Blocked { get; set; }
    /// <summary>The button that the gamepad's confirm would click.</summary>
    public object? Focused { get; private set; }
    /// <summary>True once the gamepad moved focus or confirmed, until the mouse is used again: only then is focus shown.</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>Whether the pointer is over a button drawn last frame (such presses do not start the joystick).</summary>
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

    /// <summary>Reports a button drawn this frame and returns how it should look; <paramref name="clicked"/> is this frame's click.</summary>
    public ButtonLook Button(object key, HudRect rect, bool interactable, out bool clicked)
    {
        clicked = false;
        _rects.Add(rect);
        if (Blocked) return interactable ? ButtonLook.Normal : ButtonLook.Disabled;
        if (!interactable)
        {
            if (Equals(_pressedKey, key)) _pressedKey = null;
            return ButtonLook.Disabled;
        }
        _interactable.Add(key);

        bool over = rect.Contains(Pointer.Position);
        if (Pointer.Pressed && over) _pressedKey = key;
        bool held = Equals(_pressedKey, key);
        if (Pointer.Released && held)
        {
            clicked = over;
            _pressedKey = null;
            if (clicked) Focused = key;
        }
        if (Equals(_clickKey, key)) clicked = true;

        if (held && Pointer.Down && over) return ButtonLook.Pressed;
        if (clicked) return ButtonLook.Pressed;
        return over || (ShowFocus && Equals(Focused, key)) ? ButtonLook.Hovered : ButtonLook.Normal;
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
