using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Hud;

/// <summary>
/// What a second copy of the game shows when another copy holds the data folder: why it cannot start
/// and a Close button. It opens, reads and writes none of the game's files.
/// </summary>
public sealed class FolderInUseScreen : IFrameSource
{
    public const string Title = "Tidehold is already running";
    public const string Message = "Another copy of the game is using this data folder:";
    public const string Advice = "Close the other copy first, or start this one with --data-dir to use another folder.";

    private static readonly object CloseKey = new();
    private bool _focused;
    private readonly string _folderPath;
    private string _shownPath;
    private float _shownAtScale = -1;

    public FolderInUseScreen(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        _folderPath = folderPath;
        _shownPath = folderPath;
    }

    public WorldCamera Camera { get; } = new();

    /// <summary>True once the player has closed the screen.</summary>
    public bool Ended { get; private set; }

    public void Frame(double realDelta, Action draw) => draw();

    public void DrawWorld(WorldRenderer world)
    {
    }

    public void DrawHud(HudPainter hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        HudLayout layout = hud.Layout;
        hud.FullScreenGradient(new Color(34, 70, 104, 255), new Color(14, 28, 46, 255));
        HudRect panel = layout.Place(Anchors.Center, Vector2.Zero, new Vector2(900, 330));
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.12f);
        hud.Box(panel, new Color(22, 34, 52, 240), 0.12f);
        hud.Label(Title, new HudRect(panel.X, panel.Y + layout.Px(22), panel.Width, layout.Px(56)), 40, HudColors.Text);
        hud.Label(Message, new HudRect(panel.X, panel.Y + layout.Px(92), panel.Width, layout.Px(34)), 24, HudColors.Text);
        if (_shownAtScale != layout.Scale)
        {
            _shownPath = Fit(hud, _folderPath, 22, layout.Px(840));
            _shownAtScale = layout.Scale;
        }

        hud.Label(_shownPath, new HudRect(panel.X, panel.Y + layout.Px(130), panel.Width, layout.Px(34)), 22, new Color(255, 200, 90, 255));
        hud.Label(Advice, new HudRect(panel.X, panel.Y + layout.Px(172), panel.Width, layout.Px(34)), 20, new Color(200, 212, 228, 255));

        // Gamepad players land on the button straight away.
        if (!_focused) hud.Input.Focus(CloseKey);
        _focused = true;
        HudRect close = layout.Place(Anchors.Center, new Vector2(0, 110), new Vector2(220, 62));
        if (hud.Button(CloseKey, close, "Close", true, HudIcon.None, new Color(235, 95, 80, 255))) Ended = true;
    }

    public void Dispose()
    {
    }

    /// <summary>A long text (a path) loses its middle rather than running off its panel.</summary>
    internal static string Fit(HudPainter hud, string text, float size, float maxWidth)
    {
        float px = hud.Layout.Px(size);
        if (hud.Text.Measure(text, px).X <= maxWidth) return text;
        int keep = text.Length;
        string cut = text;
        while (keep > 8 && hud.Text.Measure(cut, px).X > maxWidth)
        {
            keep -= 4;
            cut = string.Concat(text.AsSpan(0, keep / 2), "...", text.AsSpan(text.Length - keep / 2));
        }

        return cut;
    }
}
