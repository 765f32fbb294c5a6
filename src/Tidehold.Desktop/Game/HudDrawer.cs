/*
 * Paints one frame of the HUD through a HudPainter. Draw sorts a copy of the canvases, then
 * DrawTree walks each one depth first and hands its enabled images, buttons and HUD labels to
 * their own draw methods. Positions are worked out again on each call from the painter's layout
 * size, so a resized window needs no reset here. The icon chosen for a sprite is what carries over
 * from one frame to the next.
 */
using System.Numerics;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;
using HudAlign = Tidehold.Desktop.Hud.TextAlign;
using RlColor = Raylib_cs.Color;

namespace Tidehold.Desktop.Game;

/// <summary>Draws the engine's HUD canvases in hierarchy order (images, labels, buttons), the
/// full-screen fades over them, and the floating joystick; it only reads (clicks reach buttons through the input).
/// Music and sound switches show whether they are on; the frame-rate label shows only when the player
/// asked for it (F3); labels with a width limit shrink to fit it.</summary>
internal sealed class HudDrawer(Drawables drawables, HostServices host)
{
    /// <summary>
    /// Scratch list, refilled on each Draw so that sorting leaves the engine's own list in its
    /// order.
    /// </summary>
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<Sprite, HudIcon> _icons = [];

    public void Draw(HudPainter hud)
    {
        var screen = new Vector2(hud.Layout.Width, hud.Layout.Height);
        _canvases.Clear();
        var list = drawables.Canvases;
        for (int i = 0; i < list.Count; i++) _canvases.Add(list[i]);
        // List.Sort is not stable: canvases that the comparison calls equal have no guaranteed
        // order between them.
        _canvases.Sort(Canvas.CompareDrawOrder);
        foreach (var canvas in _canvases) DrawTree(hud, canvas.Transform, screen);

        // The stick goes over the canvases and under the fades, so a full-screen fade covers it
        // too.
        hud.Joystick(host.Input.Stick);
        var fades = drawables.FullScreenImages;
        for (int i = 0; i < fades.Count; i++)
            if (fades[i].Color.A > 0.003f) hud.Fade(ColorConvert.ToRaylib(fades[i].Color));
    }

    private void DrawTree(HudPainter hud, Transform t, Vector2 screen)
    {
        var o = t.SceneObject;
        // Returning here drops the whole branch, so an object's own flag is enough: the walk never
        // gets below an inactive parent.
        if (!o.ActiveSelf) return;
        // The order sets what overlaps: on one object the button covers the image and the label
        // covers both, and children then cover their parent.
        if (o.GetComponent<Image>() is { Enabled: true } image && !image.IsWorldSpace) DrawImage(hud, image, screen);
        if (o.GetComponent<Button>() is { Enabled: true } button) DrawButton(hud, button, screen);
        if (o.GetComponent<TextLabel>() is { Enabled: true } label && label.Space == TextSpace.Hud
            && (host.Settings.ShowFrameRate || o.GetComponent<FrameRateLabel>() == null)) DrawLabel(hud, label, screen);
        for (int i = 0; i < t.ChildCount; i++) DrawTree(hud, t.GetChild(i), screen);
    }

    private void DrawImage(HudPainter hud, Image image, Vector2 screen)
    {
        if (image.Color.A <= 0.003f) return;
        var r = image.GetScreenRect(screen);
        var rect = new HudRect(r.X, r.Y, r.Width, r.Height);
        var color = ColorConvert.ToRaylib(image.Color);
        var icon = IconOf(image.Sprite);
        if (icon != HudIcon.None)
        {
            // A partly filled icon image shows the radial fill instead of its icon; the icon comes
            // back once FillAmount reaches 1. The radius is half the shorter side, so a 60 by 40
            // rectangle gives 20.
            if (image.Fill == ImageFill.Radial && image.FillAmount < 1f)
                hud.RadialFill(rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, image.FillAmount, color, new RlColor(0, 0, 0, 110));
            else
                HudIcons.Draw(icon, rect.Center, MathF.Min(rect.Width, rect.Height), image.Color.A);
            return;
        }
        if (image.Fill == ImageFill.Radial && image.FillAmount < 1f)
        {
            hud.RadialFill(rect.Center, MathF.Min(rect.Width, rect.Height) / 2f, image.FillAmount, color, new RlColor(0, 0, 0, 110));
            return;
        }
        hud.Box(rect, color, image.Roundness);
        // Only plain boxes with alpha above 0.3 are noted as panels; fainter ones are drawn but
        // not noted, and icons and radial fills have returned before this.
        if (image.Color.A > 0.3f) hud.NotePanel(rect);
    }

    private HudIcon IconOf(Sprite? sprite)
    {
        if (sprite is null) return HudIcon.None;
        if (!_icons.TryGetValue(sprite, out var icon))
        {
            // None is cached as well, so a sprite without an icon is looked up by name only once.
            // A sprite renamed later keeps its first icon.
            icon = HudIcons.FromName(sprite.Name);
            _icons[sprite] = icon;
        }
        return icon;
    }

    // The look comes from the host's input phase, which hit-tested the same layout; clicks reach the button
    // through the engine's input, never from here.
    private static void DrawButton(HudPainter hud, Button button, Vector2 screen)
    {
        var r = button.GetScreenRect(screen);
        var rect = new HudRect(r.X, r.Y, r.Width, r.Height);
        hud.NotePanel(rect);
        ButtonLook look = hud.Input.Look(button, button.Interactable);
        var toggle = button.SceneObject.GetComponent<Toggle>();
        if (toggle != null)
        {
            bool on = toggle.IsOn;
            // A switch that is off gets a fixed grey face; the button's own colour shows only
            // while it is on.
            var face = on ? ColorConvert.ToRaylib(button.Color) : new RlColor(112, 122, 140, 255);
            hud.DrawSwitch(button, rect, button.Label, on, look, face);
            return;
        }
        hud.DrawButton(button, rect, button.Label, look, HudIcon.None, ColorConvert.ToRaylib(button.Color));
    }

    private static void DrawLabel(HudPainter hud, TextLabel label, Vector2 screen)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0.003f) return;
        var p = Canvas.CanvasToScreen(new Vector2(label.Transform.Position.X, label.Transform.Position.Y), screen);
        var align = label.Align switch
        {
            Platform.TextAlign.Left => HudAlign.Left,
            Platform.TextAlign.Right => HudAlign.Right,
            _ => HudAlign.Center,
        };
        float size = label.ScaledSize;
        if (label.MaxWidth > 0f)
        {
            // Measured in reference pixels: shrink the text until it fits its width.
            float width = hud.Text.Measure(label.Text, size).X;
            // Scales by the ratio of allowed to measured width: text 300 wide at size 30 with a
            // MaxWidth of 200 is drawn at size 20. Text that already fits is never enlarged.
            if (width > label.MaxWidth) size *= label.MaxWidth / width;
        }
        hud.Label(label.Text, new HudRect(p.X, p.Y, 0, 0), size, ColorConvert.ToRaylib(label.Color), align);
    }
}
