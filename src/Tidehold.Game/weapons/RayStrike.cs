using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The enemies a beam passes through, gathered before any is hit (a hit may knock one out of the ray or
/// destroy it). Holds its buffers, so a shot allocates nothing.</summary>
internal sealed class RayStrike
{
    /// <summary>Metres: reach of a beam.</summary>
    public const float Range = 1000f;

    private readonly List<Enemy> _struck = [];

    /// <summary>Every enemy along the ray from <paramref name="from"/>; valid until the next cast.</summary>
    public List<Enemy> Cast(PhysicsSystem physics, Vector3 from, Vector3 direction)
    {
        _struck.Clear();
        var hits = physics.RaycastHits(from, direction, Range, PhysicsSystem.DefaultRaycastLayers);
        for (int i = 0; i < hits.Length; i++)
        {
            var hit = hits[i].Collider;
            if (hit.Tag != "Enemy") continue;
            var enemy = hit.SceneObject.GetComponent<Enemy>();
            if (enemy != null) _struck.Add(enemy);
        }
        return _struck;
    }
}
