namespace Tidehold.Game;

/// <summary>A weapon's hit values, shared by reference with every projectile it fires, so an upgrade
/// also changes projectiles already in flight.</summary>
[Serializable]
public sealed class ProjecticleStats
{
    /// <summary>Metres: radius in which an impact looks for enemies.</summary>
    public float explosionRadius;
    public int damage;
    /// <summary>Impulse given to every body of an enemy felled by the hit.</summary>
    public float forceDeath;
    public float upwardsModifier;
    /// <summary>Metres an enemy that survives the hit is pushed.</summary>
    public float knockBackSize;
    /// <summary>Seconds of that push and of the stun that goes with it.</summary>
    public float knockBackTime = 0.5f;
    public bool destroyOnExplosion;
}
