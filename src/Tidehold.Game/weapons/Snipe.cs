using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The sniper: an instant beam instead of a projectile. Inside each shot interval of 10 / fire rate seconds a
/// silent loading phase comes first, then the aiming line grows over <see cref="aimDuration"/> with the aiming
/// sound on; the shot hits every enemy along the ray and leaves a wide beam that fades. Losing the target
/// throws the charge away. The line's colour follows the sniper's level.
/// </summary>
public sealed class Snipe : S_Weapon
{
    public VolumetricLine? laserLine;
    /// <summary>The far end of the aim (the ray points from <see cref="source"/> toward it) and the template of
    /// the shot beam; its line lies along its local +y.</summary>
    public SceneObject? laser;
    public Transform? source;
    /// <summary>Metres.</summary>
    public float maxLaserWidth = 1f;
    /// <summary>Metres: the shot beam's starting width.</summary>
    public float maxShotWidth = 2f;
    /// <summary>Metres of shot beam width lost per second.</summary>
    public float laserVanishSpeed = 5f;
    /// <summary>Seconds of the aiming phase.</summary>
    public float aimDuration = 1f;
    /// <summary>Aiming-line colour by level (entry k − 1 for level k).</summary>
    public Color[] laserColors = [];
    /// <summary>Seconds of the loading phase, recomputed every aiming frame.</summary>
    public float loadTime;
    /// <summary>Seconds into the current shot cycle; the base timer is not used.</summary>
    public new float timer;
    /// <summary>The aiming sound is on for the current aim.</summary>
    public bool loading;

    private readonly RayStrike _ray = new();
    /// <summary>The aiming sound was started and not yet stopped (a shot ends <see cref="loading"/>, not the sound).</summary>
    private bool _aimSoundOn;

    protected override void StartUp()
    {
        base.StartUp();
        if (laserLine != null && laserColors.Length > 0) laserLine.LineColor = laserColors[0];
    }

    private bool Aiming()
    {
        var player = Player.instance;
        return isEquipped && player != null && player.canAim();
    }

    public override void OnFrame()
    {
        if (!Aiming())
        {
            if (laserLine != null && laserLine.LineWidth > 0f) laserLine.LineWidth = 0f;
            loading = false;
            // Once, not every idle frame (a lookup by name, and a stand's sniper would cut off the hand-held one's).
            if (_aimSoundOn && AudioManager.instance != null) AudioManager.instance.StopAudio("LaserAim");
            _aimSoundOn = false;
            timer = 0f;
            return;
        }
        if (!loading)
        {
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio("LaserAim");
            loading = true;
            _aimSoundOn = true;
        }
        float dt = Time.DeltaTime;
        loadTime = 10f / fireRate - aimDuration;
        timer += dt;
        if (!Mathx.Reached(timer, loadTime)) return;
        if (laserLine != null && laserLine.LineWidth < maxLaserWidth) laserLine.LineWidth += dt * maxLaserWidth / aimDuration;
        if (!Mathx.Reached(timer, loadTime + aimDuration)) return;
        Fire();
        timer = 0f;
    }

    public override void Fire()
    {
        base.Fire();
        try
        {
            if (laser == null || source == null) return;
            if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("SnipeMuzzle", laser.Transform.Position);
            loading = false;
            ShotEffect();
            var from = source.Position;
            var dir = Mathx.NormalizedOrZero(laser.Transform.Position - from);
            var struck = _ray.Cast(Engine.Physics, from, dir);
            float radius = laserLine != null ? laserLine.EndPoint.Y : 0f;
            for (int i = 0; i < struck.Count; i++)
            {
                var enemy = struck[i];
                if (enemy == null) continue;
                HitEffectOnEnemies(enemy.Transform);
                Explosion.Hit(enemy, projectileStats, Transform, Transform.Position, radius);
            }
        }
        finally
        {
            if (laserLine != null) laserLine.LineWidth = 0f;
        }
    }

    public override void Upgrade()
    {
        base.Upgrade();
        var gm = GameManager.instance;
        if (laserLine == null || gm == null) return;
        int level = gm.sniperLevel;
        if (level >= 1 && level <= laserColors.Length)
        {
            laserLine.LineColor = laserColors[level - 1];
            return;
        }
        var random = Engine.Random;
        float r = random.Range(0f, 1f);
        float g = random.Range(0f, 1f);
        float b = random.Range(0f, 1f);
        laserLine.LineColor = new Color(r, g, b, 1f);
    }

    /// <summary>A copy of the beam at the sniper, wide at first, fading away.</summary>
    private void ShotEffect()
    {
        var copy = Engine.Instantiate(laser!, Transform.Position, Transform.Rotation);
        var line = copy.GetComponentInChildren<VolumetricLine>();
        // The fade runs on the copy itself, so hiding the sniper (a fall into water) cannot leave a beam behind.
        if (line != null) line.StartRoutine(LaserScaler(line));
    }

    private void HitEffectOnEnemies(Transform enemy)
    {
        if (VFX_Manager.instance == null) return;
        var at = new Vector3(enemy.Position.X, Transform.Position.Y, enemy.Position.Z);
        var burn = VFX_Manager.instance.SpawnVfx("LaserBurn", at);
        var particles = burn != null ? burn.GetComponent<ParticleEmitter>() : null;
        if (particles != null && laserLine != null) particles.StartColor = laserLine.LineColor;
    }

    private IEnumerator<Wait> LaserScaler(VolumetricLine line)
    {
        line.LineWidth = maxShotWidth;
        while (line != null && line.LineWidth > 0f)
        {
            yield return Wait.EndOfFrame;
            if (line == null) yield break;
            line.LineWidth -= Time.DeltaTime * laserVanishSpeed;
        }
        if (line != null) Engine.Destroy(line.Transform.Root.SceneObject);
    }
}
