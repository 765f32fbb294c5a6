using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The commands the game's menus send through the input (the desktop's pause menu sends them), so they
/// take effect inside a frame like any other input. Numbers stay fixed: recorded runs keep them.</summary>
public static class GameCommands
{
    /// <summary>Throw the progress away and start over (the pause menu's New game, once confirmed).</summary>
    public static readonly InputCommand NewGame = new(1);

    /// <summary>Leave the arena for the base without the win (the pause menu's Return to base, once confirmed).</summary>
    public static readonly InputCommand ReturnToBase = new(2);
}
