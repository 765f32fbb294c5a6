using Tidehold.Platform;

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

    /// <summary>The attack timer: it stands still while the player is down or this zombie is stunned.</summary>
    private bool CanAttack()
    {
        if (player == null || player.isDown || isStunned) return false;
        if (attackTimer < hitCooldown) attackTimer += Time.DeltaTime;
        if (!Mathx.Reached(attackTimer, hitCooldown) || !PlayerInRange(attackRange) || !CanMove()) return false;
        attackTimer = 0f;
        return true;
    }

    private bool CanApplyDamage()
    {
        if (!hasAttacked) return false;
        animTimer += Time.DeltaTime;
        if (!Mathx.Reached(animTimer, attackTime)) return false;
        animTimer = 0f;
        hasAttacked = false;
        return true;
    }

    private void ApplyDamage()
    {
        if (player == null) return;
        player.GetAttacked(Transform, damage, knockPlayerSize);
        var gm = GameManager.instance;
        if (VibrationsController.instance != null && gm != null)
            VibrationsController.instance.PlayVibration(gm.playerTakesDamage_VibrationMiliseconds, false);
    }
}
