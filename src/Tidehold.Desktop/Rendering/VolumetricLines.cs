using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// Thick lines (laser sights, beams): each is a quad from start to end that turns about its own
/// axis to face the camera, with a bright core and soft edges. Drawn late, without depth writes.
/// </summary>
public sealed class VolumetricLines
{
    private struct Line
    {
        public Vector3 Start, End;
        public float Width;
        public Color Color;
    }

    private Line[] _lines = new Line[32];
    private int _count;

    public int Count => _count;

    /// <param name="width">Full width in metres.</param>
    public void Add(Vector3 start, Vector3 end, float width, Color color)
    {
        if (width <= 0 || color.A == 0 || Vector3.DistanceSquared(start, end) < 1e-8f) return;
        if (_count == _lines.Length) Array.Resize(ref _lines, _count * 2);
        _lines[_count++] = new Line { Start = start, End = end, Width = width, Color = color };
    }

    /// <summary>Half-width offset that makes the quad face the eye; zero when looking straight down the line.</summary>
    public static Vector3 SideVector(Vector3 start, Vector3 end, Vector3 eye, float width)
    {
        Vector3 axis = end - start;
        Vector3 toEye = eye - (start + end) * 0.5f;
        Vector3 side = Vector3.Cross(axis, toEye);
        float length = side.Length();
        return length < 1e-6f ? Vector3.Zero : side * (width * 0.5f / length);
    }

    internal void Draw(Vector3 eye)
    {
        if (_count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _count; i++)
        {
            ref Line line = ref _lines[i];
            Vector3 side = SideVector(line.Start, line.End, eye, line.Width);
            // A soft outer band, then a narrower bright core on top.
            Emit(line.Start, line.End, side, ColorConvert.Faded(line.Color, 0.35f), ColorConvert.Faded(line.Color, 0f));
            Color core = ColorConvert.Lerp(line.Color, Color.White, 0.55f);
            Emit(line.Start, line.End, side * 0.4f, core, ColorConvert.Faded(line.Color, 0.7f));
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _count = 0;
    }

    // Two quads per band: centre line at full colour, edges at the rim colour.
    private static void Emit(Vector3 a, Vector3 b, Vector3 side, Color centre, Color rim)
    {
        Quad(a - side, a, b, b - side, rim, centre);
        Quad(a, a + side, b + side, b, centre, rim);
    }

    private static void Quad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color c03, Color c12)
    {
        // p0/p3 share one edge colour, p1/p2 the other.
        Vertex(p0, c03);
        Vertex(p1, c12);
        Vertex(p2, c12);
        Vertex(p3, c03);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
