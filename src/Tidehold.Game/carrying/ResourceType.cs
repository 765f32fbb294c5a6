namespace Tidehold.Game;

/// <summary>The three resource kinds. The value indexes the game manager's counters, the HUD's resource
/// texts and the bag's overflow counters and templates, in this order.</summary>
public enum ResourceType
{
    Resource1 = 0,
    Resource2 = 1,
    Resource3 = 2,
}
