using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The operations through which every other component changes progress. None checks
/// affordability: callers and the HUD buttons do.</summary>
public sealed partial class GameManager
{
    public void UpdateMoney(int amount, bool add)
    {
        money = add ? money + amount : money - amount;
        if (UI_Manager.instance != null) UI_Manager.instance.UpdateMoneyText(money);
        if (add && amount > 0) FlyIcon(0, isMoney: true);
        SaveGame();
    }

    /// <summary>Raises or lowers the count of the resource's kind by exactly one.</summary>
    public void UpdateResource(Resource resource, bool add)
    {
        int delta = add ? 1 : -1;
        var kind = resource.resourceType;
        int? count = kind switch
        {
            ResourceType.Resource1 => resource1 += delta,
            ResourceType.Resource2 => resource2 += delta,
            ResourceType.Resource3 => resource3 += delta,
            _ => null,
        };
        if (count is { } c && UI_Manager.instance != null) UI_Manager.instance.UpdateResourceText(kind, c);
        if (add && count is not null) FlyIcon((int)kind, isMoney: false);
        SaveGame();
    }

    /// <summary>An icon flies into the HUD box of the counter that rose.</summary>
    private static void FlyIcon(int resourceIndex, bool isMoney)
    {
        var hud = UI_Manager.instance;
        if (hud != null && hud.inGamePanel != null) hud.inGamePanel.SpawnIconToHudObj(resourceIndex, isMoney);
    }

    /// <summary>Opens the first closed plot of the chain and, when its site is visible and it opens in play, shows it
    /// with the plot camera. A load's rebuilds open the plots one after another, each built and removed in turn: shown,
    /// they swung the view away from the character as the base came up, on to a plot gone the moment after.</summary>
    public void EnableNextBuildingSpawner()
    {
        bool inPlay = RunState.Of(Engine).gameLoaded && !IsReplaying;
        foreach (var plot in buildingSpawners)
        {
            if (plot == null || plot.SceneObject.ActiveSelf) continue;
            plot.SceneObject.SetActive(true);
            var parent = plot.Transform.Parent;
            if (inPlay && (parent == null || parent.SceneObject.ActiveInHierarchy))
            {
                if (virtualCamBuildingSpawner != null)
                {
                    virtualCamBuildingSpawner.Follow = plot.Transform;
                    StartRoutine(CameraTransition());
                }
            }
            return;
        }
    }

    private IEnumerator<Wait> CameraTransition()
    {
        virtualCamBuildingSpawner!.Priority = 2;
        yield return Wait.ForSeconds(cameraTransitionTime);
        if (virtualCamBuildingSpawner != null) virtualCamBuildingSpawner.Priority = 0;
    }

    public void UpdateArenaLevel()
    {
        arenaLevel += 1;
        try
        {
            OrvelEventsManager.instance!.CallProgressionEvent();
        }
        catch (Exception e)
        {
            Engine.Log.Warning(e.Message);
        }
        if (UI_Manager.instance != null) UI_Manager.instance.updateArenaLevel(arenaLevel);
    }

    /// <summary>The armor panel's buy button.</summary>
    public void UpgradePlayerArmor()
    {
        var player = Player.instance;
        if (player == null) return;
        if (VFX_Manager.instance != null) VFX_Manager.instance.SpawnVfx("ArmorUpgrade", player.Transform.Position);
        if (VibrationsController.instance != null) VibrationsController.instance.PlayVibration(upgrades_VibrationMiliseconds, false);
        if (player.playerArmor != null) player.playerArmor.Upgrade();
        if (UI_Manager.instance != null) UI_Manager.instance.DisplayArmorUpgrades();
    }

    /// <summary>The weapon panel's buy button; acts on the weapon the weapon building selected.</summary>
    public void UpgradeWeaponButton()
    {
        if (AudioManager.instance != null) AudioManager.instance.PlayAudio("Upgrade");
        var player = Player.instance;
        if (VFX_Manager.instance != null && player != null) VFX_Manager.instance.SpawnVfx("WeaponUpgrade", player.Transform.Position);
        if (VibrationsController.instance != null) VibrationsController.instance.PlayVibration(upgrades_VibrationMiliseconds, false);
        if (selectedWeaponUpgrade != null) selectedWeaponUpgrade.Upgrade();
        if (UI_Manager.instance != null) UI_Manager.instance.DisplayWeaponUpgrades();
    }
}
