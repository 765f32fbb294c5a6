using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Input;
using Tidehold.Desktop.Rendering;
using static Raylib_cs.Raylib;

namespace Tidehold.Desktop.Hud;

/// <summary>Colours of the HUD's widgets.</summary>
public static class HudColors
{
    public static readonly Color Panel = new(22, 34, 52, 190);
    public static readonly Color PanelEdge = new(255, 255, 255, 60);
    public static readonly Color Text = new(255, 255, 255, 255);
    public static readonly Color Button = new(255, 170, 40, 255);
    public static readonly Color ButtonText = new(60, 30, 5, 255);
    public static readonly Color Disabled = new(120, 125, 135, 230);
    public static readonly Color Focus = new(255, 255, 255, 255);
}

/// <summary>
/// Draws the HUD in screen pixels: text, rounded boxes with icons, radial fills, buttons, the
/// joystick and full-screen fades. Sizes are given in reference pixels (720 px tall screen) and
/// scaled by <see cref="Layout"/>.
/// </summary>
public sealed class HudPainter : IDisposable
{
    /// <summary>The layout and input are the host loop's, which decides hits before anything is drawn.</summary>
    public HudPainter(HudLayout? layout = null, HudInput? input = null)
    {
        Text = new HudText();
        Layout = layout ?? new HudLayout();
        Input = input ?? new HudInput();
    }

    public HudText Text { get; }
    public HudLayout Layout { get; }
    public HudInput Input { get; }

    private List<HudRect> _panels = [], _panelsLastFrame = [];

    /// <summary>The HUD's panels and buttons as drawn last frame: world text under them moves over the HUD.</summary>
    public IReadOnlyList<HudRect> PanelsLastFrame => _panelsLastFrame;

    /// <summary>Notes a panel drawn this frame (the game HUD's boxes and buttons).</summary>
    public void NotePanel(HudRect r) => _panels.Add(r);

    /// <summary>Starts a HUD pass; raylib's 2D shapes then draw regardless of their winding.</summary>
    public void Begin(float width, float height)
    {
        (_panels, _panelsLastFrame) = (_panelsLastFrame, _panels);
        _panels.Clear();
        Layout.Resize(width, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Text of <paramref name="size"/> reference pixels with its top at <paramref name="at"/>.</summary>
    public void Label(string text, Vector2 at, float size, Color color, TextAlign align = TextAlign.Left) =>
        Text.DrawShadowed(text, at, Layout.Px(size), color, align);

    /// <summary>Text centred vertically in <paramref name="box"/>, aligned horizontally within it.</summary>
    public void Label(string text, HudRect box, float size, Color color, TextAlign align = TextAlign.Center)
    {
        float px = Layout.Px(size);
        float x = align switch { TextAlign.Left => box.X, TextAlign.Right => box.Right, _ => box.Center.X };
        Text.DrawShadowed(text, new Vector2(x, box.Center.Y - px * 0.58f), px, color, align);
    }

    public void Box(HudRect r, Color fill, float roundness = 0.45f)
    {
        DrawRectangleRounded(Rect(r), roundness, 10, fill);
    }

    /// <summary>A panel box with an icon on the left and a value beside it (money, resources).</summary>
    public void IconBox(HudRect r, HudIcon icon, string value)
    {
        Box(r.Offset(0, Layout.Px(3)), new Color(0, 0, 0, 70));
        Box(r, HudColors.Panel);
        DrawRectangleRoundedLinesEx(Rect(r), 0.45f, 10, MathF.Max(1, Layout.Px(1.5f)), HudColors.PanelEdge);
        float iconSize = r.Height * 0.78f;
        Vector2 iconCentre = new(r.X + r.Height * 0.55f, r.Center.Y);
        HudIcons.Draw(icon, iconCentre, iconSize);
        var textBox = new HudRect(r.X + r.Height * 1.05f, r.Y, r.Width - r.Height * 1.25f, r.Height);
        Text.DrawShadowed(value, new Vector2(textBox.Right, r.Center.Y - r.Height * 0.3f), r.Height * 0.56f, HudColors.Text, TextAlign.Right);
    }

    /// <summary>A pie filled clockwise from 12 o'clock by <paramref name="fraction"/> (0..1), on a dark disc with a rim.</summary>
    public void RadialFill(Vector2 centre, float radius, float fraction, Color fill, Color back)
    {
        DrawCircleV(centre, radius, back);
        float f = Math.Clamp(fraction, 0f, 1f);
        if (f > 0) DrawCircleSector(centre, radius * 0.86f, -90, -90 + 360 * f, 48, fill);
        DrawRing(centre, radius * 0.9f, radius, 0, 360, 48, new Color(255, 255, 255, 200));
    }

    /// <summary>Horizontal bar filled from the left (the arena's enemy bar).</summary>
    public void Bar(HudRect r, float fraction, Color fill)
    {
        Box(r, HudColors.Panel, 1f);
        float f = Math.Clamp(fraction, 0f, 1f);
        if (f > 0)
        {
            HudRect inner = r.Inset(r.Height * 0.15f);
            Box(inner with { Width = MathF.Max(inner.Height, inner.Width * f) }, fill, 1f);
        }
    }

    /// <summary>A HUD button that is hit-tested as it is drawn (the host's own screens); true in the frame it was clicked.</summary>
    public bool Button(object key, HudRect r, string label, bool interactable = true, HudIcon icon = HudIcon.None, Color? color = null, float textOffset = 0f)
    {
        ButtonLook look = Input.Button(key, r, interactable, out bool clicked);
        DrawButton(key, r, label, look, icon, color, textOffset);
        return clicked;
    }

    /// <summary>Draws a button in a look decided elsewhere: normal, hovered, pressed, disabled; outlined while focused.</summary>
    public void DrawButton(object key, HudRect r, string label, ButtonLook look, HudIcon icon = HudIcon.None, Color? color = null, float textOffset = 0f)
    {
        Color face = color ?? HudColors.Button;
        float lift = Layout.Px(5);
        Color top = look switch
        {
            ButtonLook.Hovered => ColorConvert.Shade(face, 1.12f),
            ButtonLook.Pressed => ColorConvert.Shade(face, 0.9f),
            ButtonLook.Disabled => HudColors.Disabled,
            _ => face,
        };
        Color side = ColorConvert.Shade(look == ButtonLook.Disabled ? HudColors.Disabled : face, 0.62f);
        float press = look == ButtonLook.Pressed ? lift * 0.7f : 0;
        HudRect faceRect = r.Offset(0, press);
        Box(r.Offset(0, lift), new Color(0, 0, 0, 60), 0.5f);
        Box(r with { Y = r.Y + press, Height = r.Height + lift - press }, side, 0.5f);
        Box(faceRect, top, 0.5f);
        HudRect shine = (faceRect with { Height = faceRect.Height * 0.45f }).Inset(Layout.Px(3));
        DrawRectangleRounded(Rect(shine), 0.6f, 8, new Color(255, 255, 255, look == ButtonLook.Disabled ? 20 : 45));
        if (Input.IsFocused(key))
            DrawRectangleRoundedLinesEx(Rect(faceRect.Inset(-Layout.Px(4))), 0.5f, 10, MathF.Max(2, Layout.Px(3)), HudColors.Focus);

        Color ink = look == ButtonLook.Disabled ? new Color(70, 72, 80, 255) : HudColors.ButtonText;
        float textSize = faceRect.Height * 0.42f;
        if (icon == HudIcon.None)
        {
            Text.Draw(label, new Vector2(faceRect.Center.X + textOffset, faceRect.Center.Y - textSize * 0.58f), textSize, ink, TextAlign.Center);
        }
        else
        {
            float iconSize = faceRect.Height * 0.6f;
            float textWidth = Text.Measure(label, textSize).X;
            float total = iconSize + Layout.Px(6) + textWidth;
            float x = faceRect.Center.X - total / 2;
            HudIcons.Draw(icon, new Vector2(x + iconSize / 2, faceRect.Center.Y), iconSize, look == ButtonLook.Disabled ? 0.5f : 1f);
            Text.Draw(label, new Vector2(x + iconSize + Layout.Px(6), faceRect.Center.Y - textSize * 0.58f), textSize, ink);
        }
    }

    /// <summary>
    /// An on/off switch: a button whose face carries a small lamp at its right end, lit green when on and
    /// dark with a slash when off, in a look decided elsewhere.
    /// </summary>
    public void DrawSwitch(object key, HudRect r, string label, bool on, ButtonLook look, Color face)
    {
        // The label shifts left to make room for the lamp.
        float lamp = r.Height * 0.34f;
        DrawButton(key, r, label, look, HudIcon.None, face, textOffset: -lamp * 0.9f);
        var centre = new Vector2(r.Right - lamp * 1.35f, r.Center.Y);
        DrawCircleV(centre, lamp * 0.62f, new Color(20, 30, 45, 170));
        if (on)
        {
            DrawCircleV(centre, lamp * 0.45f, new Color(110, 235, 110, 255));
            DrawCircleV(centre - new Vector2(lamp * 0.14f, lamp * 0.14f), lamp * 0.14f, new Color(235, 255, 235, 220));
        }
        else
        {
            DrawCircleV(centre, lamp * 0.45f, new Color(70, 78, 92, 255));
            DrawLineEx(centre + new Vector2(-lamp * 0.42f, lamp * 0.42f), centre + new Vector2(lamp * 0.42f, -lamp * 0.42f), MathF.Max(2f, lamp * 0.16f), new Color(235, 95, 80, 255));
        }
    }

    /// <summary>The floating joystick: base ring and knob, only while it is held.</summary>
    public void Joystick(FloatingJoystick stick)
    {
        if (!stick.Active) return;
        float r = stick.Radius;
        DrawCircleV(stick.Anchor, r * 1.08f, new Color(10, 20, 30, 55));
        DrawCircleV(stick.Anchor, r, new Color(255, 255, 255, 45));
        DrawRing(stick.Anchor, r * 0.94f, r, 0, 360, 48, new Color(255, 255, 255, 140));
        DrawCircleV(stick.Knob + new Vector2(0, r * 0.06f), r * 0.44f, new Color(0, 0, 0, 60));
        DrawCircleV(stick.Knob, r * 0.42f, new Color(255, 255, 255, 210));
        DrawRing(stick.Knob, r * 0.36f, r * 0.42f, 0, 360, 32, new Color(200, 215, 230, 255));
    }

    /// <summary>Covers the whole screen with <paramref name="color"/> (scene fades, dimming under dialogs).</summary>
    public void Fade(Color color)
    {
        if (color.A == 0) return;
        DrawRectangle(0, 0, (int)MathF.Ceiling(Layout.Width), (int)MathF.Ceiling(Layout.Height), color);
    }

    /// <summary>A full-screen image: a vertical gradient between two colours (splash and fade cards).</summary>
    public void FullScreenGradient(Color top, Color bottom)
    {
        DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(Layout.Width), (int)MathF.Ceiling(Layout.Height), top, bottom);
    }

    public static Rectangle Rect(HudRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose() => Text.Dispose();
}
