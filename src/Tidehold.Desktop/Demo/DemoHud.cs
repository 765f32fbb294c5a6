/*
 * Draws the demo's overlay from the live state of a DemoScene and acts on its two purchase
 * buttons. The scene calls Update once per simulation step to age the opening white fade and the
 * current toast, and Draw then lays everything out in screen anchors. Draw also changes state: a
 * button that reports a press takes money from the scene there and then, so drawing twice in a
 * frame is not neutral.
 */
using System.Numerics;
using Tidehold.Desktop.Hud;
using Tidehold.Platform;
using RlColor = Raylib_cs.Color;

namespace Tidehold.Desktop.Demo;

/// <summary>The demo's HUD: money and resources, frame rate, an arena bar, plot progress, two buttons, the joystick.</summary>
internal sealed class DemoHud(DemoScene scene)
{
    private static readonly object UpgradeKey = new();
    private static readonly object ArmorKey = new();
    private static readonly HudIcon[] ResourceIcons = [HudIcon.Log, HudIcon.Stone, HudIcon.Gem];
    private readonly NumberText _money = new();
    private readonly NumberText[] _resources = [new(), new(), new()];
    private readonly NumberText _fps = new("", " FPS");
    private readonly NumberText _upgradePrice = new();
    private readonly NumberText _armorPrice = new();
    private float _fade = 1f;
    private float _toastTime;
    private string _toast = "";

    public void Update(float dt)
    {
        // The fade loses 1.2 per second from 1, so the white is gone after about 0.83 seconds; the
        // floor at zero keeps the alpha in Draw from going negative.
        _fade = MathF.Max(0, _fade - dt * 1.2f);
        _toastTime = MathF.Max(0, _toastTime - dt);
        var input = scene.Services.Input;
        if (input.KeyDown(Key.S)) Toast("S: save requested");
        if (input.KeyDown(Key.A)) Toast("A: bag re-stacked");
    }

    /// <summary>
    /// There is one toast slot: a new text replaces the one showing and restarts the 1.6 seconds.
    /// </summary>
    private void Toast(string text)
    {
        _toast = text;
        _toastTime = 1.6f;
    }

    public void Draw(HudPainter hud)
    {
        HudLayout l = hud.Layout;
        hud.IconBox(l.Place(Anchors.TopLeft, new Vector2(20, 20), new Vector2(190, 58)), HudIcon.Coin, _money.For(scene.Money));
        for (int i = 0; i < 3; i++)
            hud.IconBox(l.Place(Anchors.TopLeft, new Vector2(20 + i * 128, 88), new Vector2(118, 46)), ResourceIcons[i], _resources[i].For(scene.Resources[i]));

        HudRect fpsBox = l.Place(Anchors.TopRight, new Vector2(-20, 20), new Vector2(130, 40));
        hud.Box(fpsBox, new RlColor(0, 0, 0, 90));
        hud.Label(_fps.For(scene.Services.Fps), fpsBox, 22, new RlColor(200, 255, 200, 255));

        // Arena bar, top centre.
        HudRect bar = l.Place(Anchors.Top, new Vector2(0, 26), new Vector2(360, 26));
        float kills = (scene.Time * 0.6f) % 12;
        // The cast applies to kills before the division, so the bar moves in whole twelfths: at 11
        // seconds kills is 6.6, which becomes 6 and fills half. It wraps every 20 seconds and
        // peaks at 11/12.
        hud.Bar(bar, (int)kills / 12f, new RlColor(240, 80, 70, 255));
        hud.Label("Arena 3", bar.Offset(0, l.Px(30)), 18, HudColors.Text);

        // Plot progress: a pie over each plot, drawn where the plot is on screen.
        for (int i = 0; i < scene.PlotCount; i++)
        {
            Vector3 above = scene.Plots[i] + new Vector3(0, 1.6f, 0);
            // A plot that cannot be projected has no usable screen point, so its pie is skipped.
            if (!scene.Camera.TryWorldToScreen(above, l.Width, l.Height, out Vector2 at)) continue;
            float fraction = scene.PlotFraction(i);
            hud.RadialFill(at, l.Px(26), fraction, fraction >= 1 ? new RlColor(120, 230, 110, 255) : new RlColor(255, 200, 60, 255), new RlColor(0, 0, 0, 120));
            HudIcons.Draw(fraction >= 1 ? HudIcon.Star : HudIcon.Coin, at, l.Px(26));
        }

        HudRect upgrade = l.Place(Anchors.BottomRight, new Vector2(-24, -112), new Vector2(230, 70));
        if (hud.Button(UpgradeKey, upgrade, _upgradePrice.For(scene.UpgradePrice), scene.Money >= scene.UpgradePrice, HudIcon.ArrowUp))
        {
            // Charge before raising the price, or the player would pay the next one. From 480
            // money the prices 150 and 225 leave 105, short of the following 300.
            scene.Money -= scene.UpgradePrice;
            scene.UpgradePrice += 75;
            scene.Play("Upgrade");
            scene.Services.Haptics.Vibrate(120);
            scene.Burst(scene.Player.Position + new Vector3(0, 1.2f, 0), new RlColor(140, 255, 140, 255), new RlColor(40, 200, 80, 0), 30, 4);
        }
        HudRect armor = l.Place(Anchors.BottomRight, new Vector2(-24, -26), new Vector2(230, 70));
        if (hud.Button(ArmorKey, armor, _armorPrice.For(scene.ArmorPrice), scene.Money >= scene.ArmorPrice, HudIcon.Shield, new RlColor(120, 190, 255, 255)))
            scene.Money -= scene.ArmorPrice;

        if (_toastTime > 0)
        {
            HudRect toast = l.Place(Anchors.Bottom, new Vector2(0, -40), new Vector2(360, 44));
            // Opacity stays full until a third of a second remains, then falls linearly to zero.
            float a = MathF.Min(1, _toastTime * 3);
            hud.Box(toast, new RlColor(0, 0, 0, (int)(140 * a)));
            hud.Label(_toast, toast, 20, new RlColor(255, 255, 255, (int)(255 * a)));
        }
        hud.Joystick(scene.Services.Input.Stick);
        // Drawn last so the white also covers the rest of the HUD.
        if (_fade > 0) hud.Fade(new RlColor(255, 255, 255, (int)(255 * _fade)));
    }
}
