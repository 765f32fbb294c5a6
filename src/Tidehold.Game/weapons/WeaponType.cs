namespace Tidehold.Game;

/// <summary>Weapon kinds; each has its own level counter in the game manager.</summary>
public enum WeaponType
{
    Pistol = 0,
    Shotgun = 1,
    BallRockLauncher = 2,
    Snipe = 3,
}
