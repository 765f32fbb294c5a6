using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A thrown projectile: pushed toward the player's target at launch (harder the farther it is), it
/// explodes when its fuse runs out, and again every frame after unless its stats remove it.</summary>
public sealed class Granade : Explosion, IFrameStep
{
    /// <summary>Factor of the launch force per metre of distance.</summary>
    public float granadeSpeed = 30f;
    /// <summary>Seconds left before it explodes.</summary>
    public float timeToBoom = 2f;
    /// <summary>What it was thrown at, for the life that had then.</summary>
    public LiveRef<Transform> target;
    public Rigidbody? rb;

    // Replaces the base start-up step.
    protected override void OnFirstRun()
    {
        var player = Player.instance;
        if (player == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        target = player.closestAi;
        rb = GetComponent<Rigidbody>();
        var at = target.Target;
        if (at == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        if (rb != null) rb.AddForce(granadeSpeed * (at.Position - Transform.Position) * rb.Mass, ForceMode.Force);
    }

    public void OnFrame()
    {
        timeToBoom -= Time.DeltaTime;
        if (timeToBoom <= 0f) Explode();
    }
}
