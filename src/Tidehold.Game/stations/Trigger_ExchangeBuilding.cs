using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The exchange building's drop area: forwards every physics step of an occupied volume to the building.</summary>
public sealed class Trigger_ExchangeBuilding : Component, ITriggerStayHandler
{
    public ExchangeBuilding? myBuilding;

    protected override void OnFirstRun()
    {
        myBuilding = GetComponentInParent<ExchangeBuilding>();
        if (myBuilding != null) return;
        Engine.Log.Error("Trigger_ExchangeBuilding must be child of object with component <ExchangeBuilding>");
        Engine.Destroy(SceneObject);
    }

    public void OnTriggerStay(Collider other)
    {
        if (myBuilding != null) myBuilding.OnEchangeTriggerStay(other);
    }
}
