using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The building that hands the character its armor: standing on the stand for <see cref="pickupTime"/>
/// seconds fills a ring and then puts the armor on, right in the occupied handler. Its upgrade area opens
/// the HUD's armor panel in any tutorial stage. The building's first child is what stands in place of the
/// stand once the armor is taken.
/// </summary>
public sealed class ArmorBuilding : Component
{
    /// <summary>Seconds on the stand before the armor is taken.</summary>
    public float pickupTime = 3f;
    /// <summary>The character's armor, taken when the building first runs.</summary>
    public Armor? armorScript;
    /// <summary>The stand with the armor on display; hidden once the armor is taken.</summary>
    public SceneObject? stand;
    /// <summary>Pickup ring.</summary>
    public Image? circle;
    /// <summary>Seconds spent in the stand's volume.</summary>
    public float timer;

    protected override void OnFirstRun()
    {
        var player = Player.instance;
        armorScript = player != null ? player.playerArmor : null;
        SetFirstChild(false);
    }

    public void OnWeaponStandTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        timer += Time.DeltaTime;
        FillCircle();
        if (!Mathx.Reached(timer, pickupTime)) return;
        var player = Player.instance;
        if (player != null)
        {
            if (player.playerArmor != null) player.playerArmor.isAcquired = true;
            if (player.armorObject != null) player.armorObject.SetActive(true);
        }
        ShowTaken();
        if (GameManager.instance != null) GameManager.instance.SaveGame();
        timer = 0f;
    }

    /// <summary>The bare stand in place of the dressed one: the armor is worn.</summary>
    public void ShowTaken()
    {
        SetFirstChild(true);
        if (stand != null) stand.SetActive(false);
    }

    public void OnWeaponStandTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        timer = 0f;
        FillCircle();
    }

    /// <summary>Opens the armor panel; there is no tutorial condition here.</summary>
    public void OnUpgradeTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var gm = GameManager.instance;
        if (gm != null) gm.selectedPlayerArmor = armorScript;
        if (UI_Manager.instance != null) UI_Manager.instance.DisplayArmorUpgrades();
    }

    public void OnUpgradeTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        if (UI_Manager.instance != null) UI_Manager.instance.HideArmorUpgrades();
        var gm = GameManager.instance;
        if (gm != null) gm.selectedPlayerArmor = null;
    }

    public void FillCircle()
    {
        if (circle == null)
        {
            Engine.Log.Error("ArmorBuilding has no circle to fill");
            return;
        }
        circle.FillAmount = timer / pickupTime;
    }

    private void SetFirstChild(bool shown)
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(shown);
    }
}
