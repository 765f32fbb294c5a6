using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The armor building's stand volume: passes each occupied physics step and exits up to the building
/// (an entry alone does nothing).</summary>
public sealed class ArmorStand : Component, ITriggerStayHandler, ITriggerExitHandler
{
    public ArmorBuilding? myBuilding;

    protected override void OnFirstRun()
    {
        myBuilding = GetComponentInParent<ArmorBuilding>();
        if (myBuilding != null) return;
        Engine.Log.Error("ArmorStand must be child of object with component <ArmorBuilding>");
        Engine.Destroy(SceneObject);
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
