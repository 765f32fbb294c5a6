using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Text that hangs at points in the world (prices over plots, the arena level): projected after
/// the 3D pass and drawn flat and crisp, sized in metres so nearer labels read bigger. Points
/// behind the camera or off screen are skipped. A label that would sit under a HUD panel moves just
/// clear of it, or when it cannot, is held back and drawn over the HUD, so what the player must read is
/// never covered.
/// </summary>
public sealed class WorldLabels
{
    private struct Label
    {
        public string Text;
        public Vector3 Position;
        public float Height;
        public Color Color;
    }

    private Label[] _labels = new Label[64];
    private int _count;
    private Label[] _over = new Label[8];
    private Vector2[] _overAt = new Vector2[8];
    private float[] _overPx = new float[8];
    private int _overCount;

    /// <summary>Smallest and largest on-screen text height, pixels at a 720 px tall window.</summary>
    public float MinPixels { get; set; } = 12f;
    public float MaxPixels { get; set; } = 40f;

    public int Count => _count;
    /// <summary>Labels drawn in the last pass (the rest were culled).</summary>
    public int Drawn { get; private set; }

    /// <param name="height">Text height in metres; the label's bottom centre sits at <paramref name="position"/>.</param>
    public void Add(string text, Vector3 position, float height, Color color)
    {
        if (string.IsNullOrEmpty(text) || height <= 0) return;
        if (_count == _labels.Length) Array.Resize(ref _labels, _count * 2);
        _labels[_count++] = new Label { Text = text, Position = position, Height = height, Color = color };
    }

    /// <summary>On-screen size and place of a label, or false when it is behind the camera or off screen.</summary>
    public bool TryPlace(WorldCamera camera, Vector3 position, float height, float width, float screenHeight,
        out Vector2 bottomCentre, out float pixels)
    {
        bottomCentre = default;
        pixels = 0;
        float depth = camera.Depth(position);
        if (depth <= camera.Near) return false;
        if (!camera.TryWorldToScreen(position, width, screenHeight, out bottomCentre)) return false;
        float scale = screenHeight / 720f;
        pixels = Math.Clamp(height * camera.PixelsPerMetre(depth, screenHeight), MinPixels * scale, MaxPixels * scale);
        // Generous margins: a label's anchor may be off screen while its text still shows.
        float margin = pixels * 4;
        return bottomCentre.X > -margin && bottomCentre.X < width + margin &&
               bottomCentre.Y > -margin && bottomCentre.Y < screenHeight + margin;
    }

    /// <param name="panels">Screen rectangles of the HUD's panels and buttons; labels overlapping one wait for <see cref="DrawOverHud"/>.</param>
    internal void Draw(HudText text, WorldCamera camera, float width, float height, IReadOnlyList<HudRect>? panels = null)
    {
        Drawn = 0;
        _overCount = 0;
        for (int i = 0; i < _count; i++)
        {
            ref Label label = ref _labels[i];
            if (!TryPlace(camera, label.Position, label.Height, width, height, out Vector2 at, out float px)) continue;
            if (panels is not null && panels.Count > 0)
            {
                float w = text.Measure(label.Text, px).X;
                var box = new HudRect(at.X - w / 2, at.Y - px, w, px);
                if (Overlaps(box, panels))
                {
                    // Read beside the panel rather than on top of its own figures; over the HUD as a last resort.
                    if (TryClear(box, panels, width, height, out Vector2 shift)) at += shift;
                    else
                    {
                        Hold(label, at, px);
                        continue;
                    }
                }
            }
            DrawOne(text, label, at, px);
        }
        _count = 0;
    }

    /// <summary>Draws the labels held back for lying under a panel; call after the HUD.</summary>
    internal void DrawOverHud(HudText text)
    {
        for (int i = 0; i < _overCount; i++) DrawOne(text, _over[i], _overAt[i], _overPx[i]);
        _overCount = 0;
    }

    /// <summary>Whether a label's box touches any of the panels.</summary>
    public static bool Overlaps(HudRect box, IReadOnlyList<HudRect> panels) => FirstOverlap(box, panels) >= 0;

    /// <summary>The smallest move (right, left or down, a few pixels clear) that takes <paramref name="box"/> off
    /// every panel and keeps it on a <paramref name="width"/> x <paramref name="height"/> screen; false when a few
    /// tries find none.</summary>
    public static bool TryClear(HudRect box, IReadOnlyList<HudRect> panels, float width, float height, out Vector2 shift)
    {
        const float gap = 6f;
        shift = Vector2.Zero;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var moved = new HudRect(box.X + shift.X, box.Y + shift.Y, box.Width, box.Height);
            int hit = FirstOverlap(moved, panels);
            if (hit < 0) return moved.X >= 0 && moved.Right <= width && moved.Y >= 0 && moved.Bottom <= height;
            HudRect r = panels[hit];
            float right = r.Right + gap - moved.X, left = moved.Right - (r.X - gap), down = r.Bottom + gap - moved.Y;
            if (moved.Right + right > width) right = float.MaxValue;
            if (moved.X - left < 0) left = float.MaxValue;
            if (moved.Bottom + down > height) down = float.MaxValue;
            float best = MathF.Min(right, MathF.Min(left, down));
            if (best == float.MaxValue) return false;
            if (best == right) shift.X += right;
            else if (best == left) shift.X -= left;
            else shift.Y += down;
        }
        return false;
    }

    private static int FirstOverlap(HudRect box, IReadOnlyList<HudRect> panels)
    {
        for (int p = 0; p < panels.Count; p++)
        {
            HudRect r = panels[p];
            if (box.X < r.Right && box.Right > r.X && box.Y < r.Bottom && box.Bottom > r.Y) return p;
        }
        return -1;
    }

    private void Hold(in Label label, Vector2 at, float px)
    {
        if (_overCount == _over.Length)
        {
            Array.Resize(ref _over, _overCount * 2);
            Array.Resize(ref _overAt, _overCount * 2);
            Array.Resize(ref _overPx, _overCount * 2);
        }
        _over[_overCount] = label;
        _overAt[_overCount] = at;
        _overPx[_overCount] = px;
        _overCount++;
    }

    private void DrawOne(HudText text, in Label label, Vector2 at, float px)
    {
        var shadow = new Color(15, 25, 40, (int)(label.Color.A * 0.7f));
        // A drop shadow rather than a full outline: eight outline copies cost a screenful of fill.
        Vector2 top = at - new Vector2(0, px);
        float d = MathF.Max(1, px * 0.08f);
        text.Draw(label.Text, top + new Vector2(d, d), px, shadow, TextAlign.Center);
        text.Draw(label.Text, top, px, label.Color, TextAlign.Center);
        Drawn++;
    }
}
