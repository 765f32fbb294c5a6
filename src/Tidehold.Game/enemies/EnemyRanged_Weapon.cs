using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The gun of a ranged enemy. It follows the holder's attack cycle on its own: it notices the attack timer's
/// reset, waits 0.2 s plus <see cref="fireRate"/> seconds of real time, shoots, then sits out the holder's
/// attack time before watching for the next reset.
/// </summary>
public sealed class EnemyRanged_Weapon : Component, IFrameStep
{
    public SceneObject? enemyWhoHoldsWeapon;
    /// <summary>The bullet, with an <see cref="Enemy_S_Bullet"/>.</summary>
    public SceneObject? projectile;
    public Transform? bulletSpawnPoint;
    /// <summary>Seconds of real time between the gun getting ready and the shot (a delay, not a rate).</summary>
    public float fireRate;

    /// <summary>Seconds of real time before the delay.</summary>
    private const float _readySeconds = 0.2f;
    /// <summary>Seconds before the muzzle flash is removed.</summary>
    private const float _muzzleSeconds = 2f;
    private EnemyRanged? _holder;
    private Func<bool>? _attackStarted;

    protected override void OnFirstRun()
    {
        _holder = enemyWhoHoldsWeapon != null ? enemyWhoHoldsWeapon.GetComponent<EnemyRanged>() : null;
        if (_holder == null) return;
        _attackStarted = () => _holder != null && _holder.attackTimer == 0f;
        StartRoutine(nameof(Fire), Fire());
    }

    public void OnFrame()
    {
        var player = Player.instance;
        if (player == null) return;
        // Level with the gun: the bullet flies at its own height too.
        var aim = player.Transform.Position;
        aim.Y = Transform.Position.Y;
        if ((aim - Transform.Position).LengthSquared() > 1e-8f) Transform.LookAt(aim);
    }

    private IEnumerator<Wait> Fire()
    {
        while (_holder != null)
        {
            yield return Wait.Until(_attackStarted!);
            yield return Wait.ForRealSeconds(_readySeconds);
            yield return Wait.ForRealSeconds(fireRate);
            if (_holder == null) yield break;
            if (projectile != null && bulletSpawnPoint != null)
            {
                Engine.Instantiate(projectile, bulletSpawnPoint.Position, bulletSpawnPoint.Rotation, _holder.Transform);
                var flash = VFX_Manager.instance != null ? VFX_Manager.instance.SpawnVfx("PistolMuzzle", bulletSpawnPoint.Position) : null;
                if (flash != null) Engine.Destroy(flash, _muzzleSeconds);
            }
            yield return Wait.ForSeconds(_holder.attackTime);
        }
    }
}
