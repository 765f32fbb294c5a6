using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The exchange building's money stack: the piles sit under it, and stepping on it collects them.</summary>
public sealed class MoneyPickupTrigger : Component, ITriggerEnterHandler
{
    public ExchangeBuilding? myBuilding;

    protected override void OnFirstRun()
    {
        myBuilding = GetComponentInParent<ExchangeBuilding>();
        if (myBuilding != null) return;
        Engine.Log.Error("MoneyPickupTrigger must be child of object with component <ExchangeBuilding>");
        Engine.Destroy(SceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (myBuilding != null) myBuilding.OnMoneyCollectTriggerEnter(other);
    }
}
