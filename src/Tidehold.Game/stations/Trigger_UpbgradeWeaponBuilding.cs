using Tidehold.Platform;

namespace Tidehold.Game;

// Stand-in until the weapon building's relay lands.
public sealed class Trigger_UpbgradeWeaponBuilding : Component;
