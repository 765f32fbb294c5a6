using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The pistol's bullet: follows the target the player had when it was fired and explodes on the
/// first enemy collider it touches. It dies with its target.</summary>
public sealed class S_Bullet : Explosion, IFrameStep, ITriggerEnterHandler
{
    /// <summary>Metres per second.</summary>
    public float bulletSpeed = 30f;
    /// <summary>What it follows, for the life that had when the bullet was fired: a recycled enemy coming back is no
    /// longer its target.</summary>
    public LiveRef<Transform> target;

    /// <summary>Metres above the target's origin (its feet) that the bullet flies to.</summary>
    private const float _aimHeight = 0.5f;

    // Replaces the base start-up step: the force radius stays as it was made.
    protected override void OnFirstRun()
    {
        var player = Player.instance;
        if (player == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        target = player.closestAi;
    }

    public void OnFrame()
    {
        var following = target.Target;
        if (following == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        var aim = following.Position + new Vector3(0f, _aimHeight, 0f);
        Transform.Position = Mathx.MoveTowards(Transform.Position, aim, bulletSpeed * Time.DeltaTime);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag is "Enemy" or "EnemyRagdoll") Explode();
    }
}
