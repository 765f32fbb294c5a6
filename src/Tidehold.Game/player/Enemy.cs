using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Stand-in for the enemy base, carrying only what targeting and spawning read. The enemies' own component
/// replaces this file when it arrives.
/// </summary>
public class Enemy : Component
{
    public int maxHealth = 100;
    public int numberOfResources = 5;
    public float knockPlayerSize = 1f;
    /// <summary>Fallen and not yet up again; such enemies are never targeted.</summary>
    public bool isDown;
}
