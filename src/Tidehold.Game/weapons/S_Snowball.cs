using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The ball-rock launcher's ball: launched flat toward the target, it rolls on growing and hits every
/// enemy it touches, as often as it touches it. Water ends it; so does coming to rest on land, where a full-grown
/// ball wedged against a rock would lie in the way for the rest of the fight.</summary>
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
    /// <summary>Below this speed (m/s) for this long (s) the ball has stopped for good; it then shrinks away.</summary>
    private const float _restSpeed = 0.3f, _restSeconds = 1.5f, _vanishSeconds = 0.4f;
    private float _resting;
    private bool _vanishing;
    private Rigidbody? _body;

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
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.AddForce(dir * speed, ForceMode.VelocityChange);
    }

    public void OnFrame()
    {
        if (_vanishing) return;
        var scale = Transform.LocalScale;
        if (scale.X < maxSize) Transform.LocalScale = scale + new Vector3(Time.DeltaTime * scaleSpeed);
        if (_body == null) return;
        _resting = _body.Velocity.Length() < _restSpeed ? _resting + Time.DeltaTime : 0f;
        if (_resting < _restSeconds) return;
        _vanishing = true;
        Transform.DoScale(Vector3.Zero, _vanishSeconds).OnComplete(() => Engine.Destroy(SceneObject));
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
