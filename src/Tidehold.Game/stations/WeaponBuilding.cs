using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A building raised by a plot that offers one kind of weapon on a stand. Standing on the stand for
/// <see cref="pickupTime"/> seconds hands the weapon to the character while a ring fills; leaving first
/// cancels. The upgrade area opens the HUD's weapon panel, once the tutorial is far enough along.
/// </summary>
public sealed class WeaponBuilding : Component
{
    /// <summary>Seconds on the stand before the handover; also the time the ring takes to fill.</summary>
    public float pickupTime = 3f;
    /// <summary>Template of the weapon on offer.</summary>
    public S_Weapon? weapon;
    /// <summary>The character's hand-held weapon of this kind: the one the upgrade panel improves.</summary>
    public S_Weapon? weaponScript;
    /// <summary>The copy on the stand: the one handed to the character.</summary>
    public S_Weapon? weaponObjScript;
    /// <summary>Parent of the stand's copy.</summary>
    public Transform? socket;
    /// <summary>Pickup ring; its fill shows the progress.</summary>
    public Image? circle;
    /// <summary>Seconds spent in the stand's volume.</summary>
    public float timer;

    private const string _pickupRoutine = "PickupRoutine";

    protected override void OnFirstRun()
    {
        if (weapon == null || socket == null || circle == null)
        {
            Engine.Log.Error("WeaponBuilding References must be filled");
            Engine.Destroy(SceneObject);
            return;
        }
        weaponObjScript = Engine.Instantiate(weapon, socket);
        var player = Player.instance;
        if (player != null)
        {
            // Every match is taken, so the last one wins.
            foreach (var model in player.weaponObjects)
            {
                var held = model != null ? model.GetComponent<S_Weapon>() : null;
                if (held != null && held.weaponType == weapon.weaponType) weaponScript = held;
            }
        }
        FillCircle();
    }

    /// <summary>Starts a handover, unless the character already holds this weapon (its copy is then hidden).</summary>
    public void OnWeaponStandTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        if (weaponObjScript == null || !weaponObjScript.SceneObject.ActiveSelf) return;
        StartRoutine(_pickupRoutine, PickupRoutine());
    }

    /// <summary>The ring fills over <see cref="pickupTime"/> and starts again from empty while the character stays.</summary>
    public void OnWeaponStandTriggerStay(Collider other)
    {
        if (other.Tag != "Player") return;
        timer += Time.DeltaTime;
        FillCircle();
        if (Mathx.Reached(timer, pickupTime)) timer = 0f;
    }

    /// <summary>Empties the ring and cancels every handover still waiting.</summary>
    public void OnWeaponStandTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        timer = 0f;
        FillCircle();
        StopRoutine(_pickupRoutine);
    }

    /// <summary>Opens the panel for this kind of weapon once the tutorial has finished or passed stage 9.</summary>
    public void OnUpgradeTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var gm = GameManager.instance;
        if (gm == null || !(gm.tutorialCompleted || gm.tutorialStage > 9)) return;
        gm.selectedWeaponUpgrade = weaponScript;
        if (UI_Manager.instance != null) UI_Manager.instance.DisplayWeaponUpgrades();
    }

    /// <summary>Closes the panel and clears the selection, whatever the tutorial's state.</summary>
    public void OnUpgradeTriggerExit(Collider other)
    {
        if (other.Tag != "Player") return;
        if (UI_Manager.instance != null) UI_Manager.instance.HideWeaponUpgrades();
        var gm = GameManager.instance;
        if (gm != null) gm.selectedWeaponUpgrade = null;
    }

    public void FillCircle()
    {
        if (circle == null)
        {
            Engine.Log.Error("WeaponBuilding has no circle to fill");
            return;
        }
        circle.FillAmount = timer / pickupTime;
    }

    private IEnumerator<Wait> PickupRoutine()
    {
        yield return Wait.ForSeconds(pickupTime);
        var player = Player.instance;
        var gm = GameManager.instance;
        if (player != null && weaponObjScript != null)
        {
            player.PickupWeapon(weaponObjScript);
            // The weapon in hand is kept with the progress: a quit right after taking it must not lose it.
            if (gm != null) gm.SaveGame();
        }
        if (gm != null && gm.tutorialStage == 3 && gm.stage3 != null)
        {
            if (gm.teleportFromBase != null) gm.teleportFromBase.SetActive(true);
            BuildingSpawner.CompleteStage(gm.stage3);
        }
    }
}
