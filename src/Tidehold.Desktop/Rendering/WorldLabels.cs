using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Text that hangs at points in the world (prices over plots, the arena level): projected after
/// the 3D pass and drawn flat and crisp, sized in metres so nearer labels read bigger. Points
/// behind the camera or off screen are skipped.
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

    internal void Draw(HudText text, WorldCamera camera, float width, float height)
    {
        Drawn = 0;
        var shadow = new Color(15, 25, 40, 170);
        for (int i = 0; i < _count; i++)
        {
            ref Label label = ref _labels[i];
            if (!TryPlace(camera, label.Position, label.Height, width, height, out Vector2 at, out float px)) continue;
            shadow.A = (byte)(label.Color.A * 0.7f);
            // A drop shadow rather than a full outline: eight outline copies cost a screenful of fill.
            Vector2 top = at - new Vector2(0, px);
            float d = MathF.Max(1, px * 0.08f);
            text.Draw(label.Text, top + new Vector2(d, d), px, shadow, TextAlign.Center);
            text.Draw(label.Text, top, px, label.Color, TextAlign.Center);
            Drawn++;
        }
        _count = 0;
    }
}
