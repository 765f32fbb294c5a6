using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Host;

public enum PauseChoice
{
    None,
    Resume,
    Quit,
}

/// <summary>The pause screen: a dimmed game with Resume and Quit. Also shown, without buttons, while the window is in the background.</summary>
public sealed class PauseOverlay
{
    private static readonly object ResumeKey = new();
    private static readonly object QuitKey = new();
    private bool _wasOpen;

    public bool Open { get; set; }

    /// <summary>Draws the overlay when it is open or <paramref name="unfocused"/>; returns the button clicked this frame.</summary>
    public PauseChoice Draw(HudPainter hud, bool unfocused)
    {
        if (!Open)
        {
            _wasOpen = false;
            if (unfocused)
            {
                hud.Fade(new Color(10, 20, 35, 110));
                hud.Label("Paused", hud.Layout.Place(Anchors.Center, Vector2.Zero, new Vector2(400, 80)), 44, HudColors.Text);
            }
            return PauseChoice.None;
        }
        // Gamepad players land on Resume straight away.
        if (!_wasOpen) hud.Input.Focus(ResumeKey);
        _wasOpen = true;

        HudLayout layout = hud.Layout;
        hud.Fade(new Color(10, 20, 35, 150));
        HudRect panel = layout.Place(Anchors.Center, Vector2.Zero, new Vector2(380, 300));
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.2f);
        hud.Box(panel, new Color(28, 44, 66, 235), 0.2f);
        hud.Label("Paused", new HudRect(panel.X, panel.Y + layout.Px(18), panel.Width, layout.Px(60)), 44, HudColors.Text);

        HudRect resume = layout.Place(Anchors.Center, new Vector2(0, 10), new Vector2(260, 64));
        HudRect quit = layout.Place(Anchors.Center, new Vector2(0, 95), new Vector2(260, 64));
        if (hud.Button(ResumeKey, resume, "Resume", true, HudIcon.None, new Color(110, 210, 90, 255))) return PauseChoice.Resume;
        if (hud.Button(QuitKey, quit, "Quit", true, HudIcon.None, new Color(235, 95, 80, 255))) return PauseChoice.Quit;
        return PauseChoice.None;
    }
}
