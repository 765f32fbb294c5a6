using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The character's likeness on the boat's bench, shown while the boat carries the character (who is
/// hidden on board), so the boat never sails off empty. Looked at after the tweens of the frame, so the likeness goes
/// in the very frame the character steps ashore, never shown beside it.</summary>
public sealed class BoatPassenger : Component, ILateStep
{
    public Boat? boat;
    public SceneObject? figure;

    public void OnLateFrame()
    {
        if (boat == null || figure == null) return;
        bool riding = boat.IsTravelling;
        if (figure.ActiveSelf != riding) figure.SetActive(riding);
    }
}
