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

    /// <summary>Metres: reach of the ray.</summary>
    private const float _range = 1000f;
    private readonly List<RaycastHit> _rayHits = [];
    private readonly List<Enemy> _struck = [];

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
        _rayHits.Clear();
        _struck.Clear();
        // World +z whatever the laser's own rotation.
        Engine.Physics.RaycastAll(origin, Vector3.UnitZ, _range, PhysicsSystem.DefaultRaycastLayers, _rayHits);
        for (int i = 0; i < _rayHits.Count; i++)
        {
            var hit = _rayHits[i].Collider;
            if (hit.Tag != "Enemy") continue;
            var enemy = hit.SceneObject.GetComponent<Enemy>();
            if (enemy != null) _struck.Add(enemy);
        }
        _rayHits.Clear();
        float radius = laserLine != null ? laserLine.EndPoint.Y : 0f;
        for (int i = 0; i < _struck.Count; i++)
            if (_struck[i] != null) Hit(_struck[i], projectileStats, Transform, origin, radius);
        _struck.Clear();
    }
}
