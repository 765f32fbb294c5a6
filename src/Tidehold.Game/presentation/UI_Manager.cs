using System.Globalization;
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>The heads-up display: one operation per display task. It keeps no game state; every value
/// comes from the caller, the game manager, the selected weapon or the player's armor at call time.</summary>
public sealed class UI_Manager : Component
{
    public static UI_Manager? instance { get; set; }
    public TextLabel? fpsText;
    public TextLabel? moneyText;
    public TextLabel? resource1Text;
    public TextLabel? resource2Text;
    public TextLabel? resource3Text;
    public SceneObject? weaponUpgrades;
    public SceneObject? armorUpgrades;
    public Button? upgradeButton;
    public Button? upgradeArmorButton;
    public TextLabel? upgradeButtonText;
    public TextLabel? upgradeArmorButtonText;
    public TextLabel? extraDamageText;
    public TextLabel? extraFireRateText;
    public TextLabel? extraArmorText;
    public TextLabel? currentArmorText;
    public TextLabel? arenaLevelText;
    public Image? weaponIcon;
    public Sprite? moneySprite;
    public Sprite[] materialTypesSprites = [];
    public InGamePanel? inGamePanel;
    public TextLabel? enemyBarText;
    public SceneObject? enemyBar;
    public Transform? enemyBarFiller;
    public TextLabel? winCondition;
    /// <summary>The character's health, the hit edge, the rule of the fight and the one-line notices.</summary>
    public StatusHud? statusHud;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnFirstRun()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        updateArenaLevel(gm.arenaLevel);
        UpdateMoneyText(gm.money);
    }

    public void updateArenaLevel(int level) => SetText(arenaLevelText, level);

    public void UpdateMoneyText(int amount) => SetText(moneyText, amount);

    public void UpdateResourceText(ResourceType resource, int amount)
    {
        switch (resource)
        {
            case ResourceType.Resource1: SetText(resource1Text, amount); break;
            case ResourceType.Resource2: SetText(resource2Text, amount); break;
            case ResourceType.Resource3: SetText(resource3Text, amount); break;
        }
    }

    public void UpdateFpsText(int fps) => SetText(fpsText, fps);

    /// <summary>Fills and shows the weapon panel for the game manager's selected weapon; a panel already
    /// shown is refilled (after a purchase).</summary>
    public void DisplayWeaponUpgrades()
    {
        var gm = GameManager.instance;
        var weapon = gm != null ? gm.selectedWeaponUpgrade : null;
        if (gm == null || weapon == null) return;
        if (weaponUpgrades != null) weaponUpgrades.SetActive(true);
        SetText(extraDamageText, "+" + weapon.extraDamage.ToString(CultureInfo.InvariantCulture));
        SetText(extraFireRateText, "+" + weapon.extraFireRate.ToString(CultureInfo.InvariantCulture));
        SetText(upgradeButtonText, weapon.upgradePrice);
        if (upgradeButton != null) upgradeButton.Interactable = gm.money >= weapon.upgradePrice;
        if (weaponIcon != null) weaponIcon.Sprite = weapon.weaponIcon;
    }

    public void HideWeaponUpgrades()
    {
        if (weaponUpgrades != null) weaponUpgrades.SetActive(false);
    }

    /// <summary>Fills and shows the armor panel for the player's armor; a panel already shown is refilled.</summary>
    public void DisplayArmorUpgrades()
    {
        var player = Player.instance;
        var gm = GameManager.instance;
        if (player == null || player.playerArmor == null || gm == null) return;
        var armor = player.playerArmor;
        if (armorUpgrades != null) armorUpgrades.SetActive(true);
        SetText(extraArmorText, "+" + armor.extraArmor.ToString(CultureInfo.InvariantCulture));
        SetText(currentArmorText, armor.armorPercent);
        // A maxed armor has nothing left to sell: the button says so instead of taking money for nothing.
        if (armor.IsMaxed) SetText(upgradeArmorButtonText, "MAX");
        else SetText(upgradeArmorButtonText, armor.upgradePrice);
        if (upgradeArmorButton != null) upgradeArmorButton.Interactable = !armor.IsMaxed && gm.money >= armor.upgradePrice;
    }

    public void HideArmorUpgrades()
    {
        if (armorUpgrades != null) armorUpgrades.SetActive(false);
    }

    /// <summary>Killed over all, and the bar's fill (never drawn completely full).</summary>
    public void UpdateEnemyBarText(float all, float killed)
    {
        try
        {
            SetText(enemyBarText, EnemyBarText(killed, all));
            float f = killed / all;
            f = float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 0.99f);
            var filler = enemyBarFiller!;
            filler.DoScale(new Vector3(f, filler.LocalScale.Y, filler.LocalScale.Z), 0.5f);
            // Each kill gives the bar a small pulse, so the count is seen to move.
            if (killed > 0f && enemyBar != null)
            {
                enemyBar.Transform.LocalScale = new Vector3(_pulse, _pulse, 1f);
                enemyBar.Transform.DoScale(Vector3.One, 0.3f).SetEase(Ease.OutQuad);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
    }

    private const float _pulse = 1.15f;

    /// <summary>Killed over all (0/15); whole counts, as they always are, come from a table instead of being made
    /// at each kill.</summary>
    public static string EnemyBarText(float killed, float all) =>
        IsCount(killed) && IsCount(all)
            ? NumberStrings.Ratio((int)killed, (int)all)
            : killed.ToString(CultureInfo.InvariantCulture) + "/" + all.ToString(CultureInfo.InvariantCulture);

    // Below ten million a whole float is exact and prints as its digits, as the int does.
    private static bool IsCount(float value) => value >= 0f && value < 1e7f && value == MathF.Floor(value);

    private static void SetText(TextLabel? label, int value)
    {
        if (label != null) label.Text = NumberStrings.Of(value);
    }

    private static void SetText(TextLabel? label, string value)
    {
        if (label != null) label.Text = value;
    }
}
