using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A ranged enemy's bullet: flies straight at the spot where the player stood (and 100 m on) at its own
/// height, hurts the player on contact through its shooter, and is gone 3 s after its first frame. It never
/// explodes and uses no stats.</summary>
public sealed class Enemy_S_Bullet : Explosion, IFrameStep, ITriggerEnterHandler
{
    /// <summary>Metres per second.</summary>
    public float bulletSpeed;
    public LiveRef<Transform> target;
    /// <summary>The shooter, for the life it had when it fired: one felled and recycled since hurts nobody through it.</summary>
    public LiveRef<EnemyRanged> enemy;
    public Vector3 playerLoc;

    /// <summary>Metres the aim point is pushed on past the player, so a miss flies on.</summary>
    private const float _overshoot = 100f;
    private const float _lifetime = 3f;
    private bool _lifeBounded;

    // Replaces the base start-up step.
    protected override void OnFirstRun()
    {
        enemy = GetComponentInParent<EnemyRanged>();
        var player = Player.instance;
        if (player == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        target = player.Transform;
        var p = player.Transform.Position;
        playerLoc = new Vector3(p.X, p.Y + Transform.Position.Y, p.Z);
        if ((playerLoc - Transform.Position).LengthSquared() > 1e-8f) Transform.LookAt(playerLoc);
        playerLoc += Transform.Forward * _overshoot;
    }

    public void OnFrame()
    {
        if (!target.IsAlive)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        Transform.Position = Mathx.MoveTowards(Transform.Position, playerLoc, bulletSpeed * Time.DeltaTime);
        if (Transform.Parent != null) Transform.SetParent(null, keepWorldPlacement: true);
        if (_lifeBounded) return;
        // Only the first request counts: later ones would land after it.
        _lifeBounded = true;
        Engine.Destroy(SceneObject, _lifetime);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var player = Player.instance;
        var movement = player != null ? player.GetComponent<CharacterMovement>() : null;
        if (movement != null && movement.controller != null && movement.controller.IsGrounded)
        {
            float dt = Time.DeltaTime;
            movement.fallingSpeed += movement.gravity * dt;
            movement.controller.Move(new Vector3(0f, -movement.fallingSpeed * dt, 0f));
        }
        var gm = GameManager.instance;
        if (gm != null && gm.projectileHitEnemyParticle != null && player != null)
        {
            var burst = Engine.Instantiate(gm.projectileHitEnemyParticle, player.Transform);
            burst.Transform.SetParent(null, keepWorldPlacement: true);
            burst.SetActive(true);
        }
        var shooter = enemy.Target;
        if (shooter != null) shooter.ApplyDamage();
        Engine.Destroy(SceneObject);
    }
}
