using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Base of every projectile and beam: the firing weapon's shared stats, and the area hit used by bullets,
/// pellets and grenades. A subclass with a start-up step of its own replaces this one.
/// </summary>
public class Explosion : Component
{
    /// <summary>Shared with the weapon that fired this (the same instance), so upgrades reach it in flight. Made on
    /// first read when nobody handed one over: a recycled shot, whose weapon hands it the weapon's at once, makes none.</summary>
    [field: Serialized]
    public ProjecticleStats projectileStats
    {
        get => field ??= new();
        set => field = value;
    }
    /// <summary>Metres: reach of the push given to a felled enemy's bodies.</summary>
    public float forceRadius = 5f;

    // One scratch list for every projectile: a hit never sets off another explosion.
    [ThreadStatic] private static List<Collider>? s_overlaps;

    protected override void OnFirstRun()
    {
        if (forceRadius < projectileStats.explosionRadius) forceRadius = projectileStats.explosionRadius;
    }

    public void SetStats(ProjecticleStats stats) => projectileStats = stats;

    /// <summary>Hits every enemy collider within the stats' radius (an enemy with two colliders inside is hit
    /// twice), then removes the projectile when the stats say so.</summary>
    public void Explode()
    {
        // A projectile entering a capsule and some bones in one physics step hears of each; only the first counts
        // once it has gone.
        if (IsDestroyed || SceneObject.IsDestroyed) return;
        var stats = projectileStats;
        var centre = Transform.Position;
        var overlaps = s_overlaps ??= [];
        overlaps.Clear();
        Engine.Physics.OverlapSphere(centre, stats.explosionRadius, PhysicsSystem.AllLayers, overlaps);
        for (int i = 0; i < overlaps.Count; i++)
        {
            // Ragdoll bones carry no enemy of their own: only the enemy's own collider counts.
            var enemy = overlaps[i].SceneObject.GetComponent<Enemy>();
            if (enemy != null) Hit(enemy, stats, Transform, centre, forceRadius);
        }
        overlaps.Clear();
        if (stats.destroyOnExplosion) Engine.Destroy(SceneObject);
    }

    /// <summary>
    /// The one hit protocol of every weapon: damage first; at zero health or below the enemy falls and every
    /// body under it gets the death impulse from <paramref name="blast"/>, otherwise it is knocked back from
    /// <paramref name="source"/>.
    /// </summary>
    internal static void Hit(Enemy enemy, ProjecticleStats stats, Transform source, Vector3 blast, float impulseRadius)
    {
        enemy.GetDamage(stats.damage);
        if (enemy.currentHealth <= 0)
        {
            enemy.FallAndGetUp();
            enemy.AddDeathImpulse(stats.forceDeath, blast, impulseRadius, stats.upwardsModifier);
        }
        else
        {
            enemy.KnockBack(source, stats);
        }
    }
}
