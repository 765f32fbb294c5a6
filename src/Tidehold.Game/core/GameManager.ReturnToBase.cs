using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager
{
    /// <summary>True in an arena whose fight is still on, while the boat is at its mooring: the way out that does not
    /// wait for the win. Once the arena is won the way home opens and the win is still being booked, so it is not
    /// offered then.</summary>
    public bool CanReturnToBase
    {
        get
        {
            if (enemyCounter == null || enemyCounter.battleWon) return false;
            var boat = Engine.FindFirst<Boat>();
            return boat != null && !boat.IsTravelling;
        }
    }

    /// <summary>
    /// Leaves the arena without its win: the boat takes the character home as it does from the way home, with the
    /// load it carries; the arena level stays as it is, and the arena's enemies and whatever lies on its ground go
    /// with the scene. Returns false where there is nothing to return from.
    /// </summary>
    public bool ReturnToBase()
    {
        if (!CanReturnToBase) return false;
        var boat = Engine.FindFirst<Boat>()!;
        Engine.Log.Info("Returning to base without the win");
        boat.MoveBoat(boat.mainSceneName);
        return true;
    }
}
