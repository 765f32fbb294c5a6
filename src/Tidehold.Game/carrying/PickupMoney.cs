using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>A money pile made by the exchange building. It flies onto the building's stack and later to the
/// character, with the same feedback on both arrivals.</summary>
public sealed class PickupMoney : Pickup
{
    public override void ApplyOnPickup(Transform parent)
    {
        var player = Player.instance;
        if (player != null) player.SpawnRandTextPopup("+1");
        if (VFX_Manager.instance != null && player != null && player.moneySpawn_ReceivePoint != null)
            VFX_Manager.instance.SpawnVfx("CashReceive", player.moneySpawn_ReceivePoint.Position);
        var gm = GameManager.instance;
        if (VibrationsController.instance != null && gm != null)
            VibrationsController.instance.PlayVibration(gm.tutorialMoneyPickup_VibrationMiliseconds, false);
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("PickupMoney");
    }
}
