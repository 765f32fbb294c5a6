using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Host;

public enum PauseChoice
{
    None,
    Resume,
    NewGame,
    Quit,
    Settings,
    ReturnToBase,
}

/// <summary>
/// The pause screen: a dimmed game with a column of entries (Resume, Settings, Return to base and New game where the
/// game offers them, Quit), Return to base and New game each asking once more before they leave the fight or throw the
/// progress away, Settings opening the settings page
/// (<see cref="SettingsPanel"/>, which the host loop runs while <see cref="ShowingSettings"/>). Worked with the mouse,
/// the keyboard (arrows or Tab move, Enter or Space choose, Esc resumes) or a gamepad (d-pad, south
/// button, east button or Start resumes). Also shown, without entries, while the window is in the background.
/// The panel grows with its entries, so another one fits without changing the layout. Everything is decided in the
/// host loop's input phase (<see cref="Update"/>); <see cref="Draw"/> only shows it.
/// </summary>
public sealed class PauseOverlay
{
    private sealed record Entry(PauseChoice Choice, string Label, Color Color);

    /// <summary>A choice asked once more: its title and line, and the answers (the safe one first).</summary>
    private sealed record Question(PauseChoice Choice, string Title, string Line, List<Entry> Entries);

    private static readonly Entry s_resume = new(PauseChoice.Resume, "Resume", new Color(110, 210, 90, 255));
    private static readonly Entry s_settings = new(PauseChoice.Settings, "Settings", new Color(110, 170, 235, 255));
    private static readonly Entry s_newGame = new(PauseChoice.NewGame, "New game", new Color(240, 180, 60, 255));
    private static readonly Entry s_quit = new(PauseChoice.Quit, "Quit", new Color(235, 95, 80, 255));
    private static readonly Entry s_startOver = new(PauseChoice.NewGame, "Start over", new Color(235, 95, 80, 255));
    private static readonly Entry s_keep = new(PauseChoice.Resume, "Keep playing", new Color(110, 210, 90, 255));
    private static readonly Entry s_returnToBase = new(PauseChoice.ReturnToBase, "Return to base", new Color(240, 180, 60, 255));
    private static readonly Entry s_keepFighting = new(PauseChoice.Resume, "Keep fighting", new Color(110, 210, 90, 255));
    private static readonly Question s_startOverQuestion = new(PauseChoice.NewGame, "Start over?", "All progress is lost", [s_keep, s_startOver]);
    private static readonly Question s_returnQuestion = new(PauseChoice.ReturnToBase, "Return to base?", "Your load comes with you", [s_keepFighting, s_returnToBase]);
    private readonly List<Entry> _entries = [s_resume, s_settings, s_quit];
    private readonly List<ButtonLook> _looks = [];
    private bool _wasOpen;
    private Question? _question;
    private bool _allowNewGame;
    private bool _allowReturnToBase;
    private bool _showingSettings;
    // The entry focused when the menu shows again (Settings, coming back from its page); else the first.
    private Entry? _focusOnShow;

    public PauseOverlay(DesktopSettings? settings = null) => Settings = new SettingsPanel(settings ?? new DesktopSettings());

    /// <summary>The settings page, shown in place of the menu while <see cref="ShowingSettings"/>.</summary>
    public SettingsPanel Settings { get; }

    /// <summary>True while the settings page shows instead of the menu.</summary>
    public bool ShowingSettings => _open && _showingSettings;

    public bool Open
    {
        get => _open;
        set
        {
            _open = value;
            if (value) return;
            _question = null;
            _showingSettings = false;
            _focusOnShow = null;
            _wasOpen = false;
        }
    }

    private bool _open;

    /// <summary>Offers the New game entry (the game does; the demo scenes do not).</summary>
    public bool AllowNewGame
    {
        get => _allowNewGame;
        set
        {
            if (_allowNewGame == value) return;
            _allowNewGame = value;
            ListEntries();
        }
    }

    /// <summary>Offers the Return to base entry (the game does in an arena whose fight is still on).</summary>
    public bool AllowReturnToBase
    {
        get => _allowReturnToBase;
        set
        {
            if (_allowReturnToBase == value) return;
            _allowReturnToBase = value;
            // The way out goes with the fight: a question about it that the game no longer offers is dropped.
            if (!value && _question == s_returnQuestion) CancelQuestion();
            ListEntries();
        }
    }

    private void ListEntries()
    {
        _entries.Clear();
        _entries.Add(s_resume);
        _entries.Add(s_settings);
        if (_allowReturnToBase) _entries.Add(s_returnToBase);
        if (_allowNewGame) _entries.Add(s_newGame);
        _entries.Add(s_quit);
    }

    /// <summary>True while a question (New game, Return to base) is showing.</summary>
    public bool Confirming => _question != null;

    /// <summary>
    /// One step back, for Esc and the gamepad's back: from a question or the settings page to the menu.
    /// False when the menu itself shows (the caller then closes it).
    /// </summary>
    public bool BackOut()
    {
        if (_question != null)
        {
            CancelQuestion();
            return true;
        }
        if (!ShowingSettings) return false;
        _showingSettings = false;
        _focusOnShow = s_settings;
        _wasOpen = false;
        return true;
    }

    /// <summary>Back to the menu from a question, keeping nothing changed.</summary>
    public void CancelQuestion()
    {
        if (_question == null) return;
        _question = null;
        _wasOpen = false;
    }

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

    private List<Entry> Showing => _question != null ? _question.Entries : _entries;

    private static HudRect EntryRect(HudLayout layout, HudRect first, int index) => first.Offset(0, layout.Px(EntryPitch * index));

    /// <summary>
    /// The input phase while the menu is open: the entry under the pointer now goes to <paramref name="input"/> as this
    /// frame's hit, and the entry clicked this frame (by the pointer, or confirm on the focused one) is resolved.
    /// Keyboard and gamepad players land on the first entry as soon as a list shows (the safe one when asked).
    /// </summary>
    public PauseChoice Update(HudInput input, HudLayout layout)
    {
        if (!Open || _showingSettings) return PauseChoice.None;
        FocusFirstOnce(input);
        var entries = Showing;
        var (_, first) = Measure(layout, entries.Count);
        Entry? over = null;
        for (int i = 0; i < entries.Count; i++)
            if (EntryRect(layout, first, i).Contains(input.Pointer.Position)) over = entries[i];
        input.Point(over, true);
        PauseChoice clicked = input.Clicked is Entry e && entries.Contains(e) ? e.Choice : PauseChoice.None;
        PauseChoice chosen = Resolve(clicked);
        if (!Open || _showingSettings) return chosen;
        FocusFirstOnce(input);
        entries = Showing;
        _looks.Clear();
        for (int i = 0; i < entries.Count; i++) _looks.Add(input.Look(entries[i], true));
        return chosen;
    }

    private void FocusFirstOnce(HudInput input)
    {
        if (_wasOpen) return;
        input.Focus(_focusOnShow is { } e && Showing.Contains(e) ? e : Showing[0]);
        _focusOnShow = null;
        _wasOpen = true;
    }

    /// <summary>Draws the overlay when it is open, or a plain "Paused" when <paramref name="unfocused"/>; only reads
    /// what <see cref="Update"/> decided.</summary>
    public void Draw(HudPainter hud, bool unfocused)
    {
        if (!Open)
        {
            if (unfocused)
            {
                hud.Fade(new Color(10, 20, 35, 110));
                hud.Label("Paused", hud.Layout.Place(Anchors.Center, Vector2.Zero, new Vector2(400, 80)), 44, HudColors.Text);
            }
            return;
        }
        hud.Fade(new Color(10, 20, 35, 150));
        if (_showingSettings)
        {
            Settings.Draw(hud);
            return;
        }
        var entries = Showing;
        HudLayout layout = hud.Layout;
        var (panel, first) = Measure(layout, entries.Count);
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.2f);
        hud.Box(panel, new Color(28, 44, 66, 235), 0.2f);
        var title = new HudRect(panel.X, panel.Y + layout.Px(18), panel.Width, layout.Px(60));
        if (_question != null)
        {
            hud.Label(_question.Title, title.Offset(0, -layout.Px(10)), 38, HudColors.Text);
            hud.Label(_question.Line, title.Offset(0, layout.Px(28)), 22, HudColors.Text);
        }
        else
        {
            hud.Label("Paused", title, 44, HudColors.Text);
        }

        for (int i = 0; i < entries.Count; i++)
        {
            Entry e = entries[i];
            ButtonLook look = i < _looks.Count ? _looks[i] : ButtonLook.Normal;
            hud.DrawButton(e, EntryRect(layout, first, i), e.Label, look, HudIcon.None, e.Color);
        }
    }

    /// <summary>The labels of the entries showing now.</summary>
    public IEnumerable<string> EntryLabels => Showing.Select(static e => e.Label);

    /// <summary>The question showing now ("Start over?", "Return to base?"), or null.</summary>
    public string? QuestionTitle => _question?.Title;

    /// <summary>What an entry clicked this frame means: New game and Return to base first only ask (the next frame shows
    /// the question, the safe answer focused); "Keep playing" or "Keep fighting" resumes the game; "Start over" is
    /// the new game, the question's "Return to base" the way home.</summary>
    public PauseChoice Resolve(PauseChoice clicked)
    {
        if (clicked == PauseChoice.Settings)
        {
            _showingSettings = true;
            Settings.Reset();
            return PauseChoice.None;
        }
        if (_question == null && clicked is PauseChoice.NewGame or PauseChoice.ReturnToBase)
        {
            _question = clicked == PauseChoice.NewGame ? s_startOverQuestion : s_returnQuestion;
            _wasOpen = false;
            return PauseChoice.None;
        }
        // The safe answer does what it says: "Keep fighting" goes back to the fight, "Keep playing" to the game.
        // Esc (BackOut) is the step back to the menu.
        if (_question != null && clicked == PauseChoice.Resume) CancelQuestion();
        return clicked;
    }
}
