using System.Numerics;
using Tidehold.Platform;
using Color = Raylib_cs.Color;

namespace Tidehold.Desktop.Hud;

/// <summary>
/// Draws the engine's player notices (saves that fail, damaged progress) as panels stacked down from
/// the top centre, below the arena's enemy bar: a dark box with a warm edge, the text wrapped to fit.
/// They fade in, and timed ones fade out. Each text is wrapped once, not every frame.
/// </summary>
public sealed class NoticeDrawer
{
    // Reference pixels (720 high).
    private const float Top = 88f;
    private const float TextSize = 22f;
    private const float MaxTextWidth = 760f;
    private const float PadX = 20f;
    private const float PadY = 10f;
    private const float LineHeight = 28f;
    private const float Gap = 8f;
    private const float Stripe = 8f;
    private const float FadeSeconds = 0.35f;

    private static readonly Color Back = new(18, 24, 36, 228);
    private static readonly Color Edge = new(255, 176, 56, 255);

    private readonly Dictionary<string, (string[] Lines, float Widest)> _wrapped = new(StringComparer.Ordinal);

    public void Draw(HudPainter hud, PlayerNotices notices)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(notices);
        IReadOnlyList<PlayerNotice> showing = notices.Showing;
        if (showing.Count == 0) return;
        HudLayout layout = hud.Layout;
        float y = layout.Px(Top);
        for (int i = 0; i < showing.Count; i++)
        {
            PlayerNotice notice = showing[i];
            string[] lines = LinesOf(hud, notice.Text, out float widest);
            float alpha = Math.Clamp(MathF.Min(notice.Age, notice.Remaining) / FadeSeconds, 0f, 1f);
            float width = layout.Px(widest + 2 * PadX);
            float height = layout.Px(lines.Length * LineHeight + 2 * PadY);
            var box = new HudRect((layout.Width - width) / 2, y, width, height);
            hud.Box(box.Offset(0, layout.Px(3)), Fade(new Color(0, 0, 0, 70), alpha), 0.3f);
            // The warm edge is the left rim of a box under the panel.
            hud.Box(box, Fade(Edge, alpha), 0.3f);
            hud.Box(box with { X = box.X + layout.Px(Stripe), Width = box.Width - layout.Px(Stripe) }, Fade(Back, alpha), 0.3f);
            float lineY = y + layout.Px(PadY + (LineHeight - TextSize) / 2);
            for (int l = 0; l < lines.Length; l++)
            {
                hud.Text.DrawShadowed(lines[l], new Vector2(box.X + layout.Px(PadX + Stripe / 2), lineY + layout.Px(l * LineHeight)),
                    layout.Px(TextSize), Fade(HudColors.Text, alpha));
            }

            y += height + layout.Px(Gap);
        }
    }

    private static Color Fade(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));

    // Greedy word wrap at the reference size; text widths scale with the size, so this holds at any scale.
    private string[] LinesOf(HudPainter hud, string text, out float widest)
    {
        if (!_wrapped.TryGetValue(text, out var wrapped))
        {
            if (_wrapped.Count > 64) _wrapped.Clear();
            string[] lines = Wrap(text, s => hud.Text.Measure(s, TextSize).X, MaxTextWidth);
            float most = 0;
            foreach (string line in lines) most = MathF.Max(most, hud.Text.Measure(line, TextSize).X);
            wrapped = (lines, most);
            _wrapped.Add(text, wrapped);
        }

        widest = wrapped.Widest;
        return wrapped.Lines;
    }

    /// <summary>Splits <paramref name="text"/> at spaces into lines no wider than <paramref name="maxWidth"/> where a word allows.</summary>
    internal static string[] Wrap(string text, Func<string, float> measure, float maxWidth)
    {
        string[] words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var lines = new List<string>();
        string current = "";
        foreach (string word in words)
        {
            string candidate = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && measure(candidate) > maxWidth)
            {
                lines.Add(current);
                current = word;
            }
            else
            {
                current = candidate;
            }
        }

        if (current.Length > 0) lines.Add(current);
        return [.. lines];
    }
}
