using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The character's armor: once taken it absorbs a share of each hit. Its level is saved;
/// whether it was taken is not.</summary>
public sealed class Armor : Component
{
    /// <summary>Taken since the game started; only then does it absorb anything.</summary>
    public bool isAcquired;
    /// <summary>Percent of each hit absorbed.</summary>
    public int armorPercent;
    /// <summary>Percent points added by each upgrade.</summary>
    public int extraArmor;
    /// <summary>Money charged by the next upgrade.</summary>
    public int upgradePrice;
    /// <summary>Factor applied to the price by each upgrade.</summary>
    public float priceModifier;

    /// <summary>Armor absorbs at most the whole hit: past this a hit would heal the character.</summary>
    public const int MaxArmorPercent = 100;

    /// <summary>Nothing is left to buy.</summary>
    public bool IsMaxed => armorPercent >= MaxArmorPercent;

    /// <summary>Buys one upgrade; the money check is the upgrade button's. A maxed armor sells nothing.</summary>
    public void Upgrade()
    {
        if (IsMaxed) return;
        var gm = GameManager.instance;
        if (gm != null) gm.UpdateMoney(upgradePrice, false);
        Grow();
        if (gm != null)
        {
            gm.playerArmorLevel += 1;
            gm.SaveGame();
        }
    }

    /// <summary>Brings the values to a saved level without paying, counting or saving. Stops once maxed,
    /// since no upgrade is sold beyond that.</summary>
    public void LoadArmor(int level)
    {
        for (int i = 0; i < level - 1 && !IsMaxed; i++) Grow();
    }

    private void Grow()
    {
        armorPercent = Math.Min(MaxArmorPercent, armorPercent + extraArmor);
        upgradePrice = (int)(priceModifier * upgradePrice);
    }
}
