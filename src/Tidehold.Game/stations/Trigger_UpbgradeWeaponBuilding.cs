using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The weapon building's upgrade area: passes entries and exits up to the building.</summary>
public sealed class Trigger_UpbgradeWeaponBuilding : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public WeaponBuilding? myBuilding;

    protected override void OnFirstRun()
    {
        myBuilding = GetComponentInParent<WeaponBuilding>();
        if (myBuilding != null) return;
        Engine.Log.Error("weaponStand must be child of object with component <WeaponBuilding>");
        Engine.Destroy(SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerEnter(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (myBuilding != null) myBuilding.OnUpgradeTriggerExit(other);
    }
}
