using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>One per scene: the boat's departure and arrival paths and where the character steps ashore.</summary>
public sealed class BoatManager : Component
{
    /// <summary>Landing point; its x and z place the character on arrival.</summary>
    public Transform? playerPosition;
    public Transform[] leavePath = [];
    /// <summary>The boat starts the arrival at the first point.</summary>
    public Transform[] arrivePath = [];
}
