using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A shotgun pellet: explodes on each enemy collider it enters and is gone 1.5 s after its first frame.</summary>
public sealed class S_ShotgunBullet : Explosion, IFrameStep, ITriggerEnterHandler
{
    /// <summary>Seconds a pellet lives after its first frame.</summary>
    private const float _lifetime = 1.5f;
    private bool _lifeBounded;

    // No start-up step of its own: the base one widens the force radius to the explosion radius.

    public void OnFrame()
    {
        // Only the first request counts: later ones would land after it.
        if (_lifeBounded) return;
        _lifeBounded = true;
        Engine.Destroy(SceneObject, _lifetime);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.Tag is not ("Enemy" or "EnemyRagdoll")) return;
        var position = Transform.Position;
        Explode();
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("EnemyHit", position);
    }
}
