using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager : ICommandTarget
{
    public void OnCommand(InputCommand command)
    {
        if (!ReferenceEquals(instance, this)) return;
        if (command == GameCommands.NewGame) NewGame();
        else if (command == GameCommands.ReturnToBase) ReturnToBase();
    }

    /// <summary>False while the boat is under way: a new game then waits for the character to be ashore.</summary>
    public bool CanStartNewGame
    {
        get
        {
            var boat = Engine.FindFirst<Boat>();
            return boat == null || !boat.IsTravelling;
        }
    }

    /// <summary>
    /// Starts over for good: the counters of <see cref="RestartGame"/>, and what a fresh start also needs that
    /// it leaves (no plots built, arena and armor back at level 1, nothing carried), written at once, then the base
    /// loaded again so its scene shows the new game.
    /// </summary>
    public bool NewGame()
    {
        if (!CanStartNewGame) return false;
        RestartGame();
        arenaLevel = 1;
        playerArmorLevel = 1;
        spawnersID.Clear();
        _carriedWeapon = null;
        _carriedArmor = false;
        // Until the new base is up, the character of the old one no longer speaks for what is carried.
        _restoringCarried = true;
        WriteStore();
        saved = true;
        saveTimer = 0f;
        Engine.Scenes.Load(GameScenes.Main);
        return true;
    }
}
