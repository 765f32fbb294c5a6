using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Floats a text pop-up upward while its label fades, then removes it. A pop-up that would start on one still showing
/// takes the nearest free place beside or above it instead, judged as the camera sees them (the labels face it), so a
/// quick run of them reads as a little cluster of separate "+1"s, not a pile. All rise at the same steady pace, so
/// pop-ups that start apart stay apart.
/// </summary>
public sealed class RiseAndFade : Component
{
    /// <summary>Metres risen over the lifetime.</summary>
    public float rise = 0.8f;
    /// <summary>Seconds.</summary>
    public float lifetime = 0.8f;
    /// <summary>Metres of clear space kept round each label, as seen.</summary>
    public float gap = 0.06f;

    // Places tried in turn, in label widths across and label heights up, nearest first.
    private static readonly (int Across, int Up)[] s_places =
    [
        (0, 0), (0, 1), (1, 0), (-1, 0), (1, 1), (-1, 1), (0, 2), (1, 2), (-1, 2),
        (2, 0), (-2, 0), (2, 1), (-2, 1), (0, 3), (1, 3), (-1, 3), (2, 2), (-2, 2),
    ];

    // Scratch for one placement; each engine runs on one thread, so engines side by side never share it.
    [ThreadStatic] private static List<RiseAndFade>? s_showing;

    protected override void OnFirstRun()
    {
        Transform.Position = ClearOfOthers(Transform.Position);
        Transform.DoMove(Transform.Position + new Vector3(0f, rise, 0f), lifetime).SetEase(Ease.Linear);
        var label = GetComponentInChildren<TextLabel>();
        if (label != null) label.DoFade(0f, lifetime);
        Engine.Destroy(SceneObject, lifetime);
    }

    /// <summary>The label's size as seen: width and height in metres (a rough width per character).</summary>
    public Vector2 Extent
    {
        get
        {
            var label = GetComponentInChildren<TextLabel>();
            if (label == null) return new Vector2(0.5f, 0.4f);
            float size = label.ScaledSize;
            return new Vector2(size * 0.75f * Math.Max(1, label.Text.Length), size * 0.8f);
        }
    }

    /// <summary>Whether two pop-ups at these places overlap as a camera turned by <paramref name="view"/> sees them.</summary>
    public static bool Overlap(Vector3 a, Vector3 b, Vector2 extent, Quaternion view, float gap = 0f)
    {
        var d = a - b;
        float across = MathF.Abs(Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, view)));
        float up = MathF.Abs(Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, view)));
        return across < extent.X + gap && up < extent.Y + gap;
    }

    private Vector3 ClearOfOthers(Vector3 at)
    {
        var brain = CameraBrain.Main(Engine);
        var view = brain != null ? brain.Rotation : Quaternion.Identity;
        var right = Vector3.Transform(Vector3.UnitX, view);
        // A step straight up, in metres, that moves a label one label height up the screen.
        float seenUp = MathF.Max(0.2f, Vector3.Transform(Vector3.UnitY, view).Y);
        var extent = Extent;
        var showing = s_showing ??= [];
        showing.Clear();
        Engine.FindAll(showing);
        var place = at;
        foreach (var (across, up) in s_places)
        {
            place = at + right * (across * (extent.X + gap)) + new Vector3(0f, up * (extent.Y + gap) / seenUp, 0f);
            bool free = true;
            foreach (var other in showing)
            {
                if (other == this || !Overlap(place, other.Transform.Position, extent, view, gap)) continue;
                free = false;
                break;
            }
            if (free) break;
        }
        showing.Clear();
        return place;
    }
}
