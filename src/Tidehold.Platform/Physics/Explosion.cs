using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tidehold.Platform.Physics;

/// <summary>Explosion push: linear falloff with the distance from the blast to the body's nearest solid
/// surface, along the line from a blast centre lowered by the upward modifier to the body's centre.</summary>
internal static class Explosion
{
    public static bool Push(PhysicsBody body, float force, Vector3 blast, float radius, float upwardsModifier, out Vector3 push)
    {
        push = Vector3.Zero;
        float falloff = 1f;
        if (radius > 0)
        {
            float d = DistanceToSurface(body, blast);
            if (d >= radius) return false;
            falloff = 1f - d / radius;
        }
        Vector3 dir = body.Position - (blast - Vector3.UnitY * upwardsModifier);
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        push = dir * (force * falloff);
        return true;
    }

    /// <summary>Metres from <paramref name="point"/> to the body's solid shapes; 0 inside one. A body
    /// without solid shapes is measured to its centre.</summary>
    public static float DistanceToSurface(PhysicsBody body, Vector3 point)
    {
        var shapes = body.Solids;
        if (shapes.Count == 0) return Vector3.Distance(point, body.Position);
        var probe = SupportPrimitives.CreatePoint();
        JVector p = point;
        JQuaternion q = body.Rigid.Orientation;
        JVector origin = body.Rigid.Position;
        float best = float.MaxValue;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i].Jitter!;
            // False means the point lies inside the shape.
            if (!NarrowPhase.Distance(probe, shape, JQuaternion.Identity, q, p, origin, out _, out _, out _, out float d)) return 0f;
            best = Math.Min(best, d);
        }
        return best;
    }
}
