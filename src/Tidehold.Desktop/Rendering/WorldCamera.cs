using System.Numerics;

namespace Tidehold.Desktop.Rendering;

/// <summary>
/// A perspective camera in the game's left-handed world (x right, y up, z forward): looking
/// along +z, +x is on the right of the screen. The matrices map straight to OpenGL clip space
/// (depth -1..1), so the picture needs no extra mirroring; triangles whose (b - a) x (c - a)
/// points outward come out clockwise on screen, which the renderer's face culling accounts for.
/// All maths, no window: labels, culling and tests use the same numbers the GPU gets.
/// </summary>
public sealed class WorldCamera
{
    public Vector3 Position { get; set; } = new(0, 10, -10);
    public Vector3 Target { get; set; } = Vector3.Zero;
    public Vector3 Up { get; set; } = Vector3.UnitY;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 45f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 600f;

    /// <summary>Places the camera from an engine pose: looking along the rotation's +z with its +y up.</summary>
    public void SetPose(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Position = position;
        Target = position + Vector3.Transform(Vector3.UnitZ, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        FieldOfView = fieldOfView;
    }

    public Vector3 Forward
    {
        get
        {
            Vector3 d = Target - Position;
            return d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
        }
    }

    /// <summary>World to view space (row vectors, System.Numerics order): x right, y up, z into the screen.</summary>
    public Matrix4x4 View => Matrix4x4.CreateLookAtLeftHanded(Position, Target, Up);

    /// <summary>View space to OpenGL clip space for a screen of the given aspect (width / height).</summary>
    public Matrix4x4 Projection(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float n = Near, fa = Far;
        return new Matrix4x4(
            f / MathF.Max(1e-4f, aspect), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
    }

    public Matrix4x4 ViewProjection(float aspect) => View * Projection(aspect);

    /// <summary>Camera-right and camera-up in world space, for quads that face the viewer.</summary>
    public (Vector3 Right, Vector3 Up) Billboard()
    {
        Matrix4x4 v = View;
        // The view matrix's columns hold the camera axes expressed in world space.
        return (new Vector3(v.M11, v.M21, v.M31), new Vector3(v.M12, v.M22, v.M32));
    }

    /// <summary>Distance along the viewing direction; zero or less means beside or behind the camera.</summary>
    public float Depth(Vector3 world) => Vector3.Dot(world - Position, Forward);

    /// <summary>
    /// Screen pixel (y down) of a world point, or false when the point is behind the near plane,
    /// where a projection would mirror it back onto the screen.
    /// </summary>
    public bool TryWorldToScreen(Vector3 world, float width, float height, out Vector2 screen)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), ViewProjection(width / MathF.Max(1, height)));
        if (clip.W <= Near)
        {
            screen = default;
            return false;
        }
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        screen = new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
        return true;
    }

    /// <summary>Screen pixels per world metre at a given depth (for text sized in metres).</summary>
    public float PixelsPerMetre(float depth, float screenHeight) =>
        screenHeight / (2f * MathF.Max(depth, Near) * MathF.Tan(FieldOfView * MathF.PI / 360f));
}
