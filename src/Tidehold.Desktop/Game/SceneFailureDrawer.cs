/*
 * Paints a full-screen notice for a failed scene build: a gradient, a centred panel and four lines
 * of text. GameScene calls Draw on each HUD pass while the engine reports a failure, in place of
 * the normal HUD. The fitted message is kept between calls and made again only when its inputs
 * change.
 */
using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using SceneBuildFailure = Tidehold.Platform.SceneBuildFailure;

namespace Tidehold.Desktop.Game;

/// <summary>What the window shows when a scene could not be built: which one, why, and where the details are. The
/// pause menu still works (New game tries the base again, Quit leaves).</summary>
internal sealed class SceneFailureDrawer
{
    public const string Title = "Something went wrong";
    public const string Advice = "The details are in the log. Esc opens the menu.";

    private SceneBuildFailure? _shownFor;
    private float _shownAtScale = -1;
    private string _message = "";

    public void Draw(HudPainter hud, SceneBuildFailure failure)
    {
        HudLayout layout = hud.Layout;
        // The fitted text depends on the failure and on the pixel width, which follows the layout
        // scale, so a change in either one means fitting again.
        if (!ReferenceEquals(failure, _shownFor) || _shownAtScale != layout.Scale)
        {
            // 840 of the panel's 900 units leaves 30 free on each side of the centred message.
            _message = FolderInUseScreen.Fit(hud, failure.Message, 22, layout.Px(840));
            _shownFor = failure;
            _shownAtScale = layout.Scale;
        }
        hud.FullScreenGradient(new Color(70, 34, 40, 255), new Color(30, 14, 20, 255));
        HudRect panel = layout.Place(Anchors.Center, Vector2.Zero, new Vector2(900, 280));
        // The shadow is the same panel moved down 6 units, and must be drawn before the panel that
        // covers it.
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.12f);
        hud.Box(panel, new Color(44, 24, 30, 240), 0.12f);
        hud.Label(Title, new HudRect(panel.X, panel.Y + layout.Px(24), panel.Width, layout.Px(56)), 40, HudColors.Text);
        hud.Label($"The scene \"{failure.Scene}\" could not be built:", new HudRect(panel.X, panel.Y + layout.Px(98), panel.Width, layout.Px(34)), 24, HudColors.Text);
        hud.Label(_message, new HudRect(panel.X, panel.Y + layout.Px(140), panel.Width, layout.Px(34)), 22, new Color(255, 200, 90, 255));
        hud.Label(Advice, new HudRect(panel.X, panel.Y + layout.Px(196), panel.Width, layout.Px(34)), 20, new Color(220, 205, 210, 255));
    }
}
