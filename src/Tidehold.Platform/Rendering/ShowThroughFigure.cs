using System.Numerics;

namespace Tidehold.Platform;

/// <summary>Marks a figure the player must not lose from sight: while something hides its head from the camera, the
/// desktop draws every mesh under this object, except those under <see cref="Except"/> (what the figure carries),
/// through whatever hides it. A figure hidden only lower down (its legs behind the edge of a roof, a fence) is seen well
/// enough as it is: drawn through there, it only looked as if it stood on what hid it.</summary>
public sealed class ShowThroughFigure : Component, IDrawListMember
{
    [field: Serialized] public Transform? Except { get; set; }

    /// <summary>Metres above the figure's origin of the point that must be hidden for it to show through: its head.</summary>
    [field: Serialized] public float HeadHeight { get; set; } = 1.6f;

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <summary>Whether <paramref name="part"/> is drawn as part of the figure.</summary>
    public bool Covers(Transform part) => part.IsChildOf(Transform) && (Except == null || !part.IsChildOf(Except));

    /// <summary>Whether one of <paramref name="meshes"/> (not the figure's own, nor its load) stands between
    /// <paramref name="eye"/> and the figure's head: the line between them crosses the mesh's bounds.</summary>
    public bool HeadHiddenFrom(Vector3 eye, DrawList<MeshRenderer> meshes)
    {
        var head = Transform.Position + new Vector3(0f, HeadHeight, 0f);
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var mesh = r.Mesh;
            var t = r.Transform;
            if (mesh is null || t.IsChildOf(Transform)) continue;
            var (min, max) = mesh.Bounds;
            var world = t.LocalToWorld;
            // Most meshes are nowhere near the line: a sphere round the bounds rules them out before the exact test.
            var centre = StrictMath.Transform((min + max) / 2f, world);
            float scale2 = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
            float radius = (max - min).Length() / 2f * MathF.Sqrt(scale2);
            if (DistanceToSegment(centre, eye, head) > radius) continue;
            if (!StrictMath.InvertAffine(world, out var toLocal)) continue;
            if (SegmentCrossesBox(StrictMath.Transform(eye, toLocal), StrictMath.Transform(head, toLocal), min, max)) return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float length2 = ab.LengthSquared();
        float t = length2 > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / length2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Slab test of the segment from <paramref name="a"/> to <paramref name="b"/> against a box.</summary>
    internal static bool SegmentCrossesBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float step = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < lo || start > hi) return false;
                continue;
            }
            float t0 = (lo - start) / step, t1 = (hi - start) / step;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
    }

    protected internal override void OnEnable() => Engine.Drawables.ShowThrough.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.ShowThrough.Remove(this);
}
