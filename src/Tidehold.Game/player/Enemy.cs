using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Stand-in for the enemy base, carrying only what targeting reads. The enemies' own component replaces
/// this file when it arrives.
/// </summary>
public class Enemy : Component
{
    /// <summary>Fallen and not yet up again; such enemies are never targeted.</summary>
    public bool isDown;
}
