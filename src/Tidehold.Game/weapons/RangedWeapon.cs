using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A weapon whose shot creates one projectile at its spawn point: the pistol (homing bullets, with a
/// muzzle flash) and the ball-rock launcher (growing balls).</summary>
public class RangedWeapon : S_Weapon
{
    /// <summary>What each shot creates; it carries an <see cref="Explosion"/>.</summary>
    public SceneObject? projectile;
    /// <summary>Where projectiles start, and whose rotation they take.</summary>
    public Transform? bulletSpawnPoint;

    public override void Fire()
    {
        base.Fire();
        if (bulletSpawnPoint == null) return;
        // The test is on the player's weapon, so the launcher shows no flash.
        var player = Player.instance;
        if (player != null && player.playerWeapon != null && player.playerWeapon.weaponType == WeaponType.Pistol && VFX_Manager.instance != null)
            VFX_Manager.instance.SpawnVfx("PistolMuzzle", bulletSpawnPoint.Position);
        if (projectile == null) return;
        var copy = Engine.Instantiate(projectile, bulletSpawnPoint.Position, bulletSpawnPoint.Rotation);
        var explosion = copy.GetComponent<Explosion>();
        if (explosion != null) explosion.projectileStats = projectileStats;
    }
}
