using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The character's armor: once taken it absorbs a share of each hit. Its level is saved;
/// whether it was taken is not.</summary>
public sealed class Armor : Component
{
    public bool isAcquired;
    /// <summary>Percent of each hit absorbed.</summary>
    public int armorPercent;
    /// <summary>Percent points added by each upgrade.</summary>
    public int extraArmor;
    public int upgradePrice;
    public float priceModifier;

    /// <summary>Buys one upgrade; the money check is the upgrade button's.</summary>
    public void Upgrade()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.UpdateMoney(upgradePrice, false);
        Grow();
        if (gm != null)
        {
            gm.playerArmorLevel += 1;
            gm.SaveGame();
        }
    }

    /// <summary>Brings the values to a saved level without paying, counting or saving.</summary>
    public void LoadArmor(int level)
    {
        for (int i = 0; i < level - 1; i++) Grow();
    }

    private void Grow()
    {
        armorPercent += extraArmor;
        upgradePrice = (int)(priceModifier * upgradePrice);
    }
}
