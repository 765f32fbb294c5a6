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
    public Transform? target;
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
        if (target == null)
        {
            Engine.Destroy(SceneObject);
            return;
        }
        if (rb != null) rb.AddForce(granadeSpeed * (target.Position - Transform.Position) * rb.Mass, ForceMode.Force);
    }

    public void OnFrame()
    {
        timeToBoom -= Time.DeltaTime;
        if (timeToBoom <= 0f) Explode();
    }
}
