using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The pistol's bullet: follows the target the player had when it was fired and explodes on the
/// first enemy collider it touches. It dies with its target.</summary>
public sealed class S_Bullet : Explosion, IFrameStep, ITriggerEnterHandler
{
    /// <summary>Metres per second.</summary>
    public float bulletSpeed = 30f;
    public Transform? target;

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
        if (target == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        var aim = target.Position + new Vector3(0f, _aimHeight, 0f);
        Transform.Position = Mathx.MoveTowards(Transform.Position, aim, bulletSpeed * Time.DeltaTime);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag is "Enemy" or "EnemyRagdoll") Explode();
    }
}
