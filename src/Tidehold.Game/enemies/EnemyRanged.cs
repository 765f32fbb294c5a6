using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The ranged enemy: keeps <see cref="minRange"/> from the player, turns to face it and attacks from
/// afar. Its gun's bullet does the hurting, through <see cref="ApplyDamage"/>.</summary>
public sealed class EnemyRanged : Enemy
{
    /// <summary>Seconds: least time between two attacks.</summary>
    public float hitCooldown = 2f;
    /// <summary>Seconds from the start of an attack to the end of its cycle.</summary>
    public float attackTime = 1f;
    public float attackTimer;
    public float animTimer;
    public bool hasAttacked;
    /// <summary>Metres: where the agent stops short of the player.</summary>
    public float minRange;

    public override void OnFrame()
    {
        if (agent != null) agent.StoppingDistance = minRange;
        base.OnFrame();
        if (CanAttack())
        {
            FacePlayer();
            Attack();
        }
        // Only ends the attack cycle: the bullet hurts the player, not this.
        CanApplyDamage();
    }

    public override void Attack()
    {
        base.Attack();
        hasAttacked = true;
    }

    /// <summary>The attack timer: it stands still while the player is down or this enemy is stunned.</summary>
    public bool CanAttack() => AttackDue(ref attackTimer, hitCooldown);

    /// <summary>Hurts the player; called by this enemy's bullet when it reaches the player.</summary>
    public void ApplyDamage() => HurtPlayer();

    private bool CanApplyDamage() => AttackEnded(ref hasAttacked, ref animTimer, attackTime);

    /// <summary>Turns about the vertical only, so a player on higher ground does not tip the body over.</summary>
    private void FacePlayer()
    {
        var to = player!.Transform.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-8f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(to));
    }
}
