using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The armor building's upgrade area: passes entries and exits up to the building.</summary>
public sealed class Trigger_UpgradeArmorBuilding : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public ArmorBuilding? myBuilding;

    protected override void OnFirstRun() => myBuilding = BuildingPart.Owner<ArmorBuilding>(this, "Trigger_UpgradeArmorBuilding");

    public void OnTriggerEnter(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerEnter(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerExit(other);
    }
}
