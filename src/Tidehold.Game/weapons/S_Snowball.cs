using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The ball-rock launcher's ball: launched flat toward the target, it rolls on growing and hits every
/// enemy it touches, as often as it touches it. Only water ends it.</summary>
public sealed class S_Snowball : Explosion, IFrameStep, ITriggerEnterHandler
{
    /// <summary>Metres per second, given at once.</summary>
    public float speed = 10f;
    /// <summary>Local scale gained per second on each axis.</summary>
    public float scaleSpeed = 1f;
    /// <summary>The ball grows while its local x scale is below this.</summary>
    public float maxSize = 5f;

    /// <summary>Metres: reach of the death impulse (the base force radius is not used).</summary>
    private const float _impulseRadius = 10f;

    // Replaces the base start-up step.
    protected override void OnFirstRun()
    {
        var dir = Vector3.UnitZ;
        var player = Player.instance;
        if (player != null && player.closestAi != null)
        {
            var to = player.closestAi.Position - Transform.Position;
            dir = Mathx.NormalizedOrZero(new Vector3(to.X, 0f, to.Z));
        }
        var body = GetComponent<Rigidbody>();
        if (body != null) body.AddForce(dir * speed, ForceMode.VelocityChange);
    }

    public void OnFrame()
    {
        var scale = Transform.LocalScale;
        if (scale.X < maxSize) Transform.LocalScale = scale + new Vector3(Time.DeltaTime * scaleSpeed);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag == "Enemy") Hit(other.SceneObject.GetComponent<Enemy>());
        if (other.Tag == "Water") Engine.Destroy(SceneObject);
    }

    private void Hit(Enemy? enemy)
    {
        if (enemy == null) return;
        Hit(enemy, projectileStats, Transform, Transform.Position, _impulseRadius);
    }
}
