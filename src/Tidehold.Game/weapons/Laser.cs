using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A self-contained beam: widens its line, then hits every enemy along the world's forward axis once.</summary>
public sealed class Laser : Explosion
{
    public VolumetricLine? laserLine;
    /// <summary>Metres: the width at which it fires.</summary>
    public float maxWidth = 1f;
    /// <summary>The line grows by 1 / this per second.</summary>
    public float aimDuration = 2f;

    private readonly RayStrike _ray = new();

    // Replaces the base start-up step.
    protected override void OnFirstRun() => AimAndShoot();

    public void AimAndShoot() => StartRoutine(Aim());

    private IEnumerator<Wait> Aim()
    {
        while (laserLine != null && laserLine.LineWidth < maxWidth)
        {
            laserLine.LineWidth += Time.DeltaTime / aimDuration;
            yield return Wait.EndOfFrame;
        }
        Shoot();
    }

    private void Shoot()
    {
        var origin = Transform.Position;
        // World +z whatever the laser's own rotation.
        var struck = _ray.Cast(Engine.Physics, origin, Vector3.UnitZ);
        float radius = laserLine != null ? laserLine.EndPoint.Y : 0f;
        for (int i = 0; i < struck.Count; i++)
            if (struck[i] != null) Hit(struck[i], projectileStats, Transform, origin, radius);
    }
}
