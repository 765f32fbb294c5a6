using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Host;

/// <summary>The settings page's rows, top to bottom.</summary>
public enum SettingRow
{
    MusicVolume,
    SoundVolume,
    Vibration,
    FullScreen,
    FrameCap,
    Shadows,
}

/// <summary>What the settings page did in a frame: a value changed (apply and save it), full screen is to be
/// switched (the window does that), or the player backed out to the pause menu.</summary>
public readonly record struct SettingsOutcome(bool Changed, bool ToggleFullScreen, bool Back);

/// <summary>
/// The pause menu's settings page: music and sound volume, vibration, full screen, the frame cap and the sun
/// shadows, each a row
/// with its value between a less and a more arrow, and Back. Mouse: the arrows step, a click on a row steps it on
/// (a volume's bar takes the level under the pointer). Keyboard and gamepad: up and down move between the rows,
/// left and right step the value, confirm steps it on, Esc or the east button backs out. It changes the
/// <see cref="DesktopSettings"/> it is given; the host applies and saves them when <see cref="Update"/> says so.
/// Decided in the host loop's input phase; <see cref="Draw"/> only shows it.
/// </summary>
public sealed class SettingsPanel(DesktopSettings settings)
{
    /// <summary>A volume moves by this many percent a step.</summary>
    public const int VolumeStep = 10;
    public const float PanelWidth = 620f, RowWidth = 560f, RowHeight = 52f, RowPitch = 62f, TitleHeight = 96f;
    private const float ArrowWidth = 46f, ValueWidth = 190f, BackHeight = 58f;

    private sealed record Row(SettingRow Kind, string Label);
    private sealed record Arrow(Row Row, int Direction);
    private sealed record BackEntry;

    private static readonly Row[] s_rows =
    [
        new(SettingRow.MusicVolume, "Music volume"),
        new(SettingRow.SoundVolume, "Sound volume"),
        new(SettingRow.Vibration, "Vibration"),
        new(SettingRow.FullScreen, "Full screen"),
        new(SettingRow.FrameCap, "Frame cap"),
        new(SettingRow.Shadows, "Shadows"),
    ];
    private static readonly Arrow[] s_less = Array.ConvertAll(s_rows, r => new Arrow(r, -1));
    private static readonly Arrow[] s_more = Array.ConvertAll(s_rows, r => new Arrow(r, 1));
    private static readonly BackEntry s_back = new();
    private static readonly Color s_backColor = new(110, 210, 90, 255);

    private readonly ButtonLook[] _rowLooks = new ButtonLook[s_rows.Length];
    private readonly ButtonLook[] _lessLooks = new ButtonLook[s_rows.Length];
    private readonly ButtonLook[] _moreLooks = new ButtonLook[s_rows.Length];
    private ButtonLook _backLook;
    private bool _focused;
    private bool _fullScreen;
    // The values' texts, made again only when a value changes: the page is drawn every frame it shows.
    private readonly NumberText _music = new(suffix: " %"), _sound = new(suffix: " %"), _frameCap = new(suffix: " fps");

    public DesktopSettings Settings { get; } = settings;

    /// <summary>The rows' labels, top to bottom.</summary>
    public static IEnumerable<string> RowLabels => s_rows.Select(static r => r.Label);

    /// <summary>Starts the page afresh: the next <see cref="Update"/> puts the focus on the first row.</summary>
    public void Reset() => _focused = false;

    /// <summary>The panel, the first row and the Back entry for a screen of <paramref name="layout"/>'s size.</summary>
    public static (HudRect Panel, HudRect FirstRow, HudRect Back) Measure(HudLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        float height = TitleHeight + s_rows.Length * RowPitch + 16f + BackHeight + 26f;
        HudRect panel = layout.Place(Anchors.Center, Vector2.Zero, new Vector2(PanelWidth, height));
        float top = -height / 2;
        HudRect first = layout.Place(Anchors.Center, new Vector2(0, top + TitleHeight + RowHeight / 2), new Vector2(RowWidth, RowHeight), new Vector2(0.5f, 0.5f));
        HudRect back = layout.Place(Anchors.Center, new Vector2(0, top + TitleHeight + s_rows.Length * RowPitch + 16f + BackHeight / 2), new Vector2(260, BackHeight), new Vector2(0.5f, 0.5f));
        return (panel, first, back);
    }

    /// <summary>
    /// The input phase: hit-tests the rows, arrows and Back for <paramref name="input"/>, then applies this frame's
    /// click and the <paramref name="side"/> step (-1, 0, +1: left or right) to the focused row.
    /// <paramref name="fullScreen"/> is the window's state now.
    /// </summary>
    public SettingsOutcome Update(HudInput input, HudLayout layout, int side, bool fullScreen)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(layout);
        _fullScreen = fullScreen;
        if (!_focused)
        {
            input.Focus(s_rows[0]);
            _focused = true;
        }

        var (_, first, backRect) = Measure(layout);
        Vector2 at = input.Pointer.Position;
        object? over = backRect.Contains(at) ? s_back : null;
        for (int i = 0; i < s_rows.Length && over is null; i++)
        {
            HudRect row = RowRect(layout, first, i);
            if (!row.Contains(at)) continue;
            over = LessRect(layout, row).Contains(at) ? s_less[i] : MoreRect(layout, row).Contains(at) ? s_more[i] : s_rows[i];
        }
        input.Point(over, true);

        bool changed = false, toggle = false, back = false;
        switch (input.Clicked)
        {
            case Arrow arrow:
                Step(arrow.Row.Kind, arrow.Direction, wrap: false, ref changed, ref toggle);
                break;
            case Row row when input.ClickedByPointer && IsVolume(row.Kind):
                int index = Array.IndexOf(s_rows, row);
                HudRect bar = ValueRect(layout, RowRect(layout, first, index));
                if (bar.Contains(at)) SetVolume(row.Kind, (int)MathF.Round((at.X - bar.X) / bar.Width * 100f / VolumeStep) * VolumeStep, ref changed);
                break;
            case Row row:
                Step(row.Kind, 1, wrap: true, ref changed, ref toggle);
                break;
            case BackEntry:
                back = true;
                break;
        }
        if (side != 0 && input.Focused is Row focused) Step(focused.Kind, side, wrap: false, ref changed, ref toggle);

        for (int i = 0; i < s_rows.Length; i++)
        {
            _rowLooks[i] = input.Look(s_rows[i], true);
            _lessLooks[i] = ArrowLook(input, s_less[i], over);
            _moreLooks[i] = ArrowLook(input, s_more[i], over);
        }
        _backLook = input.Look(s_back, true);
        return new SettingsOutcome(changed, toggle, back);
    }

    /// <summary>What a row shows as its value now.</summary>
    public string ValueText(SettingRow row) => row switch
    {
        SettingRow.MusicVolume => _music.For(Settings.MusicVolume),
        SettingRow.SoundVolume => _sound.For(Settings.SoundVolume),
        SettingRow.Vibration => Settings.Vibration ? "On" : "Off",
        SettingRow.FullScreen => _fullScreen ? "On" : "Off",
        SettingRow.FrameCap => Settings.FrameCap > 0 ? _frameCap.For(Settings.FrameCap) : "No cap",
        _ => Settings.Shadows switch
        {
            "off" => "Off",
            "low" => "Low",
            "high" => "High",
            _ => "Auto",
        },
    };

    /// <summary>Shows the page as <see cref="Update"/> left it; only reads.</summary>
    public void Draw(HudPainter hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        HudLayout layout = hud.Layout;
        var (panel, first, backRect) = Measure(layout);
        hud.Box(panel.Offset(0, layout.Px(6)), new Color(0, 0, 0, 80), 0.12f);
        hud.Box(panel, new Color(28, 44, 66, 235), 0.12f);
        hud.Label("Settings", new HudRect(panel.X, panel.Y + layout.Px(16), panel.Width, layout.Px(60)), 42, HudColors.Text);

        for (int i = 0; i < s_rows.Length; i++)
        {
            Row row = s_rows[i];
            HudRect r = RowRect(layout, first, i);
            ButtonLook look = _rowLooks[i];
            hud.Box(r, look == ButtonLook.Normal ? new Color(18, 30, 48, 220) : new Color(44, 66, 96, 235), 0.35f);
            if (hud.Input.IsFocused(row)) Outline(r.Inset(-layout.Px(3)), layout);
            float text = layout.Px(24);
            hud.Label(row.Label, new Vector2(r.X + layout.Px(20), r.Center.Y - text * 0.58f), 24, HudColors.Text);

            HudRect value = ValueRect(layout, r);
            if (IsVolume(row.Kind))
                hud.Bar(value.Inset(layout.Px(8)), Volume(row.Kind) / 100f, new Color(56, 132, 200, 255));
            else
                hud.Box(value.Inset(layout.Px(6)), new Color(10, 18, 30, 200), 0.5f);
            hud.Label(ValueText(row.Kind), value, 22, HudColors.Text);
            hud.DrawButton(s_less[i], LessRect(layout, r).Inset(layout.Px(5)), "<", _lessLooks[i], HudIcon.None, new Color(120, 170, 230, 255));
            hud.DrawButton(s_more[i], MoreRect(layout, r).Inset(layout.Px(5)), ">", _moreLooks[i], HudIcon.None, new Color(120, 170, 230, 255));
        }
        hud.DrawButton(s_back, backRect, "Back", _backLook, HudIcon.None, s_backColor);
    }

    private static void Outline(HudRect r, HudLayout layout) =>
        Raylib.DrawRectangleRoundedLinesEx(HudPainter.Rect(r), 0.35f, 10, MathF.Max(2, layout.Px(3)), HudColors.Focus);

    private static HudRect RowRect(HudLayout layout, HudRect first, int index) => first.Offset(0, layout.Px(RowPitch * index));

    private static HudRect MoreRect(HudLayout layout, HudRect row) =>
        new(row.Right - layout.Px(ArrowWidth + 6), row.Y, layout.Px(ArrowWidth), row.Height);

    private static HudRect ValueRect(HudLayout layout, HudRect row) =>
        new(row.Right - layout.Px(ArrowWidth + 6 + ValueWidth), row.Y, layout.Px(ValueWidth), row.Height);

    private static HudRect LessRect(HudLayout layout, HudRect row) =>
        new(row.Right - layout.Px(2 * ArrowWidth + 6 + ValueWidth), row.Y, layout.Px(ArrowWidth), row.Height);

    /// <summary>Arrows answer the pointer only: the keyboard and gamepad step with left and right instead, so focus
    /// moves row by row.</summary>
    private static ButtonLook ArrowLook(HudInput input, Arrow arrow, object? over)
    {
        if (input.Blocked) return ButtonLook.Normal;
        if (Equals(input.Clicked, arrow)) return ButtonLook.Pressed;
        return ReferenceEquals(over, arrow) ? input.Pointer.Down ? ButtonLook.Pressed : ButtonLook.Hovered : ButtonLook.Normal;
    }

    private static bool IsVolume(SettingRow row) => row is SettingRow.MusicVolume or SettingRow.SoundVolume;

    private int Volume(SettingRow row) => row == SettingRow.MusicVolume ? Settings.MusicVolume : Settings.SoundVolume;

    private void SetVolume(SettingRow row, int value, ref bool changed)
    {
        value = Math.Clamp(value, 0, 100);
        if (value == Volume(row)) return;
        if (row == SettingRow.MusicVolume) Settings.MusicVolume = value;
        else Settings.SoundVolume = value;
        changed = true;
    }

    /// <summary>One step of a row's value: volumes by <see cref="VolumeStep"/>, switches flip, the frame cap and the
    /// shadows move along their lists; past an end a step stops, or with <paramref name="wrap"/> starts over.</summary>
    private void Step(SettingRow row, int direction, bool wrap, ref bool changed, ref bool toggle)
    {
        switch (row)
        {
            case SettingRow.MusicVolume or SettingRow.SoundVolume:
                int next = wrap && direction > 0 && Volume(row) >= 100 ? 0 : Volume(row) + direction * VolumeStep;
                // A level between two steps (an edited file) lands on the step in that direction.
                SetVolume(row, direction > 0 ? next / VolumeStep * VolumeStep : (next + VolumeStep - 1) / VolumeStep * VolumeStep, ref changed);
                break;
            case SettingRow.Vibration:
                Settings.Vibration = !Settings.Vibration;
                changed = true;
                break;
            case SettingRow.FullScreen:
                // The window switches; the file keeps what it will be.
                Settings.FullScreen = !_fullScreen;
                toggle = true;
                changed = true;
                break;
            case SettingRow.FrameCap:
                int cap = Along(DesktopSettings.FrameCaps, Settings.FrameCap, direction, wrap);
                changed |= cap != Settings.FrameCap;
                Settings.FrameCap = cap;
                break;
            case SettingRow.Shadows:
                string level = Along(DesktopSettings.ShadowLevels, Settings.Shadows, direction, wrap);
                changed |= level != Settings.Shadows;
                Settings.Shadows = level;
                break;
        }
    }

    /// <summary>The entry <paramref name="direction"/> steps from <paramref name="current"/> in <paramref name="choices"/>
    /// (from the first when it is not there), stopping at the ends or, with <paramref name="wrap"/>, going round.</summary>
    private static T Along<T>(T[] choices, T current, int direction, bool wrap)
    {
        int to = Math.Max(0, Array.IndexOf(choices, current)) + direction;
        to = wrap ? (to % choices.Length + choices.Length) % choices.Length : Math.Clamp(to, 0, choices.Length - 1);
        return choices[to];
    }
}
