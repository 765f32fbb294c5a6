using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The weapon building's stand volume: passes entries, each occupied physics step and exits up to the building.</summary>
public sealed class WeaponStand : Component, ITriggerEnterHandler, ITriggerStayHandler, ITriggerExitHandler
{
    public WeaponBuilding? myBuilding;

    protected override void OnFirstRun() => myBuilding = BuildingPart.Owner<WeaponBuilding>(this, "weaponStand");

    public void OnTriggerEnter(Collider other)
    {
        if (myBuilding != null) myBuilding.OnWeaponStandTriggerEnter(other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (myBuilding != null) myBuilding.OnWeaponStandTriggerStay(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (myBuilding != null) myBuilding.OnWeaponStandTriggerExit(other);
    }
}
