using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Floats a text pop-up upward while its label fades, then removes it. A pop-up that would start on top of
/// one still showing starts just above it instead, so a quick run of them reads as a column, not a pile.</summary>
public sealed class RiseAndFade : Component
{
    /// <summary>Metres risen over the lifetime.</summary>
    public float rise = 0.8f;
    /// <summary>Seconds.</summary>
    public float lifetime = 0.8f;
    /// <summary>Metres: pop-ups closer than this (up and down; twice it sideways) are moved apart.</summary>
    public float spacing = 0.34f;

    // Scratch for one placement; each engine runs on one thread, so engines side by side never share it.
    [ThreadStatic] private static List<RiseAndFade>? s_showing;

    protected override void OnFirstRun()
    {
        Transform.Position = ClearOfOthers(Transform.Position);
        Transform.DoMove(Transform.Position + new Vector3(0f, rise, 0f), lifetime);
        var label = GetComponentInChildren<TextLabel>();
        if (label != null) label.DoFade(0f, lifetime);
        Engine.Destroy(SceneObject, lifetime);
    }

    private Vector3 ClearOfOthers(Vector3 at)
    {
        var showing = s_showing ??= [];
        showing.Clear();
        Engine.FindAll(showing);
        // Each move up may meet another; as many passes as there are others settles it.
        for (int pass = 0; pass < showing.Count; pass++)
        {
            bool moved = false;
            foreach (var other in showing)
            {
                if (other == this) continue;
                var p = other.Transform.Position;
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) > 2f * spacing || MathF.Abs(p.Y - at.Y) >= spacing) continue;
                at.Y = p.Y + spacing;
                moved = true;
            }
            if (!moved) break;
        }
        showing.Clear();
        return at;
    }
}
