using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A collectable of one of the three kinds. Lying in the world its collider is on, so the bag's
/// trigger finds it; carried in the bag it is half size with its collider off.</summary>
public class Resource : Pickup
{
    /// <summary>Money one resource is worth at the exchange building.</summary>
    public int exchangePrice = 10;
    public ResourceType resourceType;

    /// <summary>Seconds a dropped or handed-over resource cannot be picked up again.</summary>
    private const float _triggerResetSeconds = 3f;

    protected override void OnFirstRun()
    {
        Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Resource, true);
        // Resources never act on each other; a pile left lying on an arena would otherwise pair every piece
        // with every neighbour at every trigger pass.
        Engine.Physics.IgnoreLayerCollision(Layers.Resource, Layers.Resource, true);
    }

    public override void MoveToTarget(Transform parent, Vector3 localPosition, bool destroyOnReach)
    {
        base.MoveToTarget(parent, localPosition, destroyOnReach);
        if (IsInCharacter(parent))
        {
            SetColliderEnabled(false);
            Transform.DoScale(Transform.LocalScale / scaleModifier, flyDuration);
        }
        else
        {
            Transform.DoScale(Vector3.One, flyDuration);
        }
    }

    public override void ApplyOnPickup(Transform parent)
    {
        base.ApplyOnPickup(parent);
        if (!IsInCharacter(parent)) return;
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("Pickup");
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("ResourceReceive", Transform.Position);
        var gm = GameManager.instance;
        if (VibrationsController.instance != null && gm != null)
            VibrationsController.instance.PlayVibration(gm.resourcePickUp_VibrationMiliseconds, false);
    }

    /// <summary>Hops to a world position; half a second whatever the flight duration is.</summary>
    public void SpawnJump(Vector3 target) => Transform.DoJump(target, jumpPower, 1, 0.5f);

    /// <summary>Switches the collider off for three seconds. Each call re-enables it three seconds after its own start.</summary>
    public void ResetTrigger() => StartRoutine(ResetTriggerRoutine());

    private IEnumerator<Wait> ResetTriggerRoutine()
    {
        SetColliderEnabled(false);
        yield return Wait.ForSeconds(_triggerResetSeconds);
        SetColliderEnabled(true);
    }

    private void SetColliderEnabled(bool enabled)
    {
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = enabled;
    }
}
