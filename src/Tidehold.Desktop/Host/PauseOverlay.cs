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

/// <summary>
/// The pause screen: a dimmed game with a column of entries (Resume, Quit), worked with the mouse,
/// the keyboard (arrows or Tab move, Enter or Space choose, Esc resumes) or a gamepad (d-pad, south
/// button, east button or Start resumes). Also shown, without entries, while the window is in the background.
/// The panel grows with its entries, so another one fits without changing the layout.
/// </summary>
public sealed class PauseOverlay
{
    private sealed record Entry(PauseChoice Choice, string Label, Color Color);

    private readonly List<Entry> _entries =
    [
        new(PauseChoice.Resume, "Resume", new Color(110, 210, 90, 255)),
        new(PauseChoice.Quit, "Quit", new Color(235, 95, 80, 255)),
    ];
    private bool _wasOpen;

    public bool Open { get; set; }

    /// <summary>Reference pixels between the tops of two entries.</summary>
    public const float EntryPitch = 84f;
    public const float EntryHeight = 62f;

    /// <summary>The panel and first entry box for a screen holding <paramref name="count"/> entries.</summary>
    public static (HudRect Panel, HudRect First) Measure(HudLayout layout, int count)
    {
        float entries = count * EntryPitch;
        float height = 110f + entries + 10f;
        HudRect panel = layout.Place(Anchors.Center, Vector2.Zero, new Vector2(380, height));
        HudRect first = layout.Place(Anchors.Center, new Vector2(0, -height / 2 + 110f + EntryHeight / 2), new Vector2(260, EntryHeight), new Vector2(0.5f, 0.5f));
        return (panel, first);
    }

    /// <summary>Draws the overlay when it is open or <paramref name="unfocused"/>; returns the entry chosen this frame.</summary>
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
        // Keyboard and gamepad players land on the first entry straight away.
        if (!_wasOpen) hud.Input.Focus(_entries[0]);
        _wasOpen = true;

        HudLayout layout = hud.Layout;
        hud.Fade(new Color(10, 20, 35, 150));
        var (panel, first) = Measure(layout, _entries.Count);
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.2f);
        hud.Box(panel, new Color(28, 44, 66, 235), 0.2f);
        hud.Label("Paused", new HudRect(panel.X, panel.Y + layout.Px(18), panel.Width, layout.Px(60)), 44, HudColors.Text);

        PauseChoice chosen = PauseChoice.None;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            HudRect r = first.Offset(0, layout.Px(EntryPitch * i));
            if (hud.Button(e, r, e.Label, true, HudIcon.None, e.Color) && chosen == PauseChoice.None) chosen = e.Choice;
        }
        return chosen;
    }
}
