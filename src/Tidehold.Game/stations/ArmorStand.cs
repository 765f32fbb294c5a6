using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The armor building's stand volume: passes each occupied physics step and exits up to the building
/// (an entry alone does nothing).</summary>
public sealed class ArmorStand : Component, ITriggerStayHandler, ITriggerExitHandler
{
    public ArmorBuilding? myBuilding;

    protected override void OnFirstRun() => myBuilding = BuildingPart.Owner<ArmorBuilding>(this, "ArmorStand");

    public void OnTriggerStay(Collider other)
    {
        if (myBuilding != null) myBuilding.OnWeaponStandTriggerStay(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (myBuilding != null) myBuilding.OnWeaponStandTriggerExit(other);
    }
}
