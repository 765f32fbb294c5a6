using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>Fires a fan of pellets that share the weapon's stats. The fan runs from −h to h steps of
/// <see cref="spreadAngle"/> with h = <see cref="pelletCount"/> / 2, so an even count gives one pellet more.</summary>
public sealed class S_Shotgun : S_Weapon
{
    public int pelletCount;
    /// <summary>Degrees of yaw between neighbouring pellets.</summary>
    public float spreadAngle;
    /// <summary>Newtons, applied for one physics step along the pellet's backward axis.</summary>
    public float pelletFireVelocity;
    /// <summary>The pellet: a rigid body with an <see cref="S_ShotgunBullet"/>.</summary>
    public SceneObject? projectile;
    public Transform? bulletSpawnPoint;
    /// <summary>Euler angles of the pellets of the current shot, rebuilt every shot.</summary>
    public List<Vector3> pellets = [];

    protected override void OnCreate() => pellets = new List<Vector3>(Math.Max(pelletCount, 0));

    public override void Fire()
    {
        base.Fire();
        if (bulletSpawnPoint == null) return;
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("ShotgunMuzzle", bulletSpawnPoint.Position);
        pellets.Clear();
        int h = pelletCount / 2;
        for (int i = -h; i <= h; i++) pellets.Add(new Vector3(0f, spreadAngle * i, 0f));
        if (projectile == null) return;
        for (int i = 0; i < pellets.Count; i++)
        {
            var copy = Engine.Instantiate(projectile, bulletSpawnPoint.Position, bulletSpawnPoint.Rotation, bulletSpawnPoint);
            copy.Transform.LocalEulerAngles = pellets[i];
            copy.Transform.SetParent(null, keepWorldPlacement: true);
            var body = copy.GetComponent<Rigidbody>();
            if (body != null) body.AddForce(-copy.Transform.Forward * pelletFireVelocity, ForceMode.Force);
            var explosion = copy.GetComponent<Explosion>();
            if (explosion != null) explosion.projectileStats = projectileStats;
        }
    }
}
