using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The gun of a ranged enemy. It follows the holder's attack cycle on its own: it notices the attack timer's
/// reset, waits 0.2 s plus <see cref="fireRate"/> seconds of real time, shoots, then sits out the holder's
/// attack time before watching for the next reset. The cycle runs on a timer from its late step (after the frame's
/// steps, where a routine would have noticed the reset), so a gun's life starts no routine.
/// </summary>
public sealed class EnemyRanged_Weapon : Component, IFrameStep, ILateStep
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
    private Step _step;
    private long _stepFrom;
    // The wait of the step under way, on real time (getting ready, aiming) or game time (after the shot).
    private readonly DueTimes _due = new();

    private enum Step
    {
        None,
        /// <summary>Watching for the holder's attack timer to start again.</summary>
        Watching,
        Ready,
        Aiming,
        /// <summary>Sitting out the holder's attack time after the shot.</summary>
        Resting,
    }

    protected override void OnFirstRun()
    {
        _holder = enemyWhoHoldsWeapon != null ? enemyWhoHoldsWeapon.GetComponent<EnemyRanged>() : null;
        if (_holder != null) Watch();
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

    public void OnLateFrame()
    {
        if (_step == Step.None) return;
        if (_holder == null)
        {
            _step = Step.None;
            return;
        }
        switch (_step)
        {
            case Step.Watching:
                if (Time.FrameCount > _stepFrom && _holder.attackTimer == 0f) WaitFor(Step.Ready, _readySeconds, Time.RealTimeSinceStart);
                return;
            case Step.Ready:
                if (_due.TakeDue(Time.RealTimeSinceStart, Time.FrameCount)) WaitFor(Step.Aiming, fireRate, Time.RealTimeSinceStart);
                return;
            case Step.Aiming:
                if (!_due.TakeDue(Time.RealTimeSinceStart, Time.FrameCount)) return;
                Shoot();
                WaitFor(Step.Resting, _holder.attackTime, Time.TimeSinceStart);
                return;
            case Step.Resting:
                if (_due.TakeDue(Time.TimeSinceStart, Time.FrameCount)) Watch();
                return;
        }
    }

    // Hidden, the shot under way is dropped; shown again, the gun watches its holder afresh.
    protected override void OnDisable()
    {
        _due.Clear();
        if (_step != Step.None) _step = Step.Watching;
        _stepFrom = Time.FrameCount;
    }

    private void Watch()
    {
        _step = Step.Watching;
        _stepFrom = Time.FrameCount;
    }

    private void WaitFor(Step step, float seconds, double now)
    {
        _step = step;
        _due.Clear();
        _due.Add(now + seconds, Time.FrameCount);
    }

    private void Shoot()
    {
        if (projectile == null || bulletSpawnPoint == null) return;
        Engine.Instantiate(projectile, bulletSpawnPoint.Position, bulletSpawnPoint.Rotation, _holder!.Transform);
        var flash = VFX_Manager.instance != null ? VFX_Manager.instance.SpawnVfx("PistolMuzzle", bulletSpawnPoint.Position) : null;
        if (flash != null) Engine.Destroy(flash, _muzzleSeconds);
    }
}
