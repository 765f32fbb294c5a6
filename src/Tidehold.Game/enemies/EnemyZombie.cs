namespace Tidehold.Game;

/// <summary>The melee enemy: walks up to the player, swings, and the hit lands <see cref="attackTime"/> seconds
/// after the swing started, wherever the player is by then and even if the zombie was knocked about meanwhile.</summary>
public sealed class EnemyZombie : Enemy
{
    /// <summary>Seconds: least time between two attacks.</summary>
    public float hitCooldown = 2f;
    /// <summary>Seconds from the start of an attack to its hit.</summary>
    public float attackTime = 1f;
    public float attackTimer;
    public float animTimer;
    /// <summary>An attack has started and its hit is still due.</summary>
    public bool hasAttacked;

    public override void OnFrame()
    {
        base.OnFrame();
        if (CanAttack()) Attack();
        if (CanApplyDamage() && player != null && !player.isDown) ApplyDamage();
    }

    public override void Attack()
    {
        base.Attack();
        hasAttacked = true;
    }

    private bool CanAttack() => AttackDue(ref attackTimer, hitCooldown);

    private bool CanApplyDamage() => AttackEnded(ref hasAttacked, ref animTimer, attackTime);

    private void ApplyDamage() => HurtPlayer();
}
