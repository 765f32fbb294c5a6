using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A piece of money the character throws into a building plot, or collects.</summary>
public sealed class Money : Pickup
{
    /// <summary>What the first throw into a plot pays (read from the character's money template).</summary>
    public int moneyAmount = 5;

    public override void ApplyOnPickup(Transform parent)
    {
        if (parent.SceneObject.Tag != "Player") return;
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("CashReceive", Transform.Position);
        if (Player.instance != null) Player.instance.SpawnRandTextPopup("+1");
        Engine.Destroy(SceneObject);
    }
}
