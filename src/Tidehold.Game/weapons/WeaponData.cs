/*
 * Pairs a weapon id with its level, which starts at 1.
 */
namespace Tidehold.Game;

[Serializable]
public sealed class WeaponData
{
    public int weaponID;
    public int weaponLevel = 1;
}
