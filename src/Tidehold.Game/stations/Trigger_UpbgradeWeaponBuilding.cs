using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The weapon building's upgrade area: passes entries and exits up to the building.</summary>
public sealed class Trigger_UpbgradeWeaponBuilding : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public WeaponBuilding? myBuilding;

    protected override void OnFirstRun() => myBuilding = BuildingPart.Owner<WeaponBuilding>(this, "weaponStand");

    public void OnTriggerEnter(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerEnter(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerExit(other);
    }
}
