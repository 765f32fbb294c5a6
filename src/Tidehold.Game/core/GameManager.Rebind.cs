using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The one game manager outlives every scene load, but each scene brings its own HUD, character, plots and markers.
/// A scene's builder describes them on a copy of the game manager inside the scene's copy of the surviving object;
/// that copy removes itself on creation and hands its scene references to the survivor, which then brings the new
/// scene up to the progress it holds (plots built, passed markers gone, weapon and armor levels, the load in the bag,
/// the weapon in hand and the armor worn).
/// </summary>
public sealed partial class GameManager
{
    /// <summary>True while the progress is being replayed into a newly loaded scene: plots built then are already recorded.</summary>
    public bool IsReplaying { get; private set; }

    private bool _sceneAdopted;
    private WeaponType? _carriedWeapon;
    private bool _carriedArmor;
    private bool _restoringCarried;
    private bool _restorePending;

    /// <summary>The weapon kind the character holds (or is given back once the scene is up); null with nothing in hand.</summary>
    internal WeaponType? CarriedWeapon => _carriedWeapon;

    /// <summary>Whether the character wears the armor (or is given it back once the scene is up).</summary>
    internal bool CarriedArmor => _carriedArmor;

    /// <summary>Takes the scene references of <paramref name="fresh"/>, the copy a newly loaded scene brought along.</summary>
    internal void AdoptScene(GameManager fresh)
    {
        Scene = fresh.Scene;
        fresh.Scene = new SceneReferences();
        _sceneAdopted = true;
    }

    private void OnSceneLoaded(SceneHandle scene)
    {
        if (!_sceneAdopted) return;
        _sceneAdopted = false;
        ReplayProgress();
    }

    /// <summary>The load steps again, from the counters held now (no checkpoint rule: this is the same run).</summary>
    private void ReplayProgress()
    {
        tutorialController = Engine.FindFirst<RealTutorialController>();
        var data = new GameData(this)
        {
            tutorialStage = tutorialStage,
            money = money,
        };
        IsReplaying = true;
        try
        {
            LoadTutorialStage(data);
            LoadArenaLevel(data);
            LoadPlayerArmor(data);
            LoadWeapons(data);
            if (UiManager != null) UiManager.UpdateMoneyText(money);
            LoadSpawners(data);
            LoadResources(data);
        }
        finally
        {
            IsReplaying = false;
        }
        RestoreCarriedSoon();
        StartRoutine(FirstFrameWaiter());
    }

    /// <summary>The character starts this scene holding <paramref name="kind"/> (a rebuilt finished tutorial), unless
    /// it carries a weapon already: one brought from the last scene, or the one in hand at the last save.</summary>
    public void HoldAtStart(WeaponType kind)
    {
        _carriedWeapon ??= kind;
        RestoreCarriedSoon();
    }

    /// <summary>Gives the character what it carries once the new scene is up (once, however many ask).</summary>
    private void RestoreCarriedSoon()
    {
        _restoringCarried = true;
        if (_restorePending) return;
        _restorePending = true;
        StartRoutine(RestoreCarried());
    }

    /// <summary>What the character had at hand when the last scene ended: kept across loads within a run.</summary>
    private void CaptureCarried()
    {
        if (_restoringCarried) return;
        var player = Player.instance;
        if (player == null) return;
        _carriedWeapon = player.playerWeapon != null ? player.playerWeapon.weaponType : null;
        _carriedArmor = player.playerArmor != null && player.playerArmor.isAcquired;
    }

    // Buildings raised by the replay create their stands when they first run, so the character takes its
    // weapon back a frame later.
    private IEnumerator<Wait> RestoreCarried()
    {
        yield return Wait.NextFrame;
        _restorePending = false;
        _restoringCarried = false;
        var player = Player.instance;
        if (player == null) yield break;
        if (_carriedArmor && player.playerArmor != null)
        {
            player.playerArmor.isAcquired = true;
            if (player.armorObject != null) player.armorObject.SetActive(true);
            var armory = Engine.FindFirst<ArmorBuilding>();
            if (armory != null) armory.ShowTaken();
        }
        if (_carriedWeapon is { } kind) HandBack(player, kind);
    }

    /// <summary>The character holds <paramref name="kind"/> again: taken from the stand of its building where the scene
    /// has one (so taking another weapon later sends it back there), else as its own hand-held copy.</summary>
    private void HandBack(Player player, WeaponType kind)
    {
        var buildings = new List<WeaponBuilding>();
        Engine.FindAll(buildings);
        foreach (var building in buildings)
        {
            var stand = building.weaponObjScript;
            if (stand == null || stand.weaponType != kind) continue;
            player.PickupWeapon(stand);
            return;
        }
        S_Weapon? held = null;
        foreach (var model in player.weaponObjects)
        {
            if (model == null) continue;
            var weapon = model.GetComponent<S_Weapon>();
            if (weapon == null || weapon.weaponType != kind) continue;
            held = weapon;
            model.SetActive(true);
            break;
        }
        if (held == null) return;
        player.playerWeapon = held;
        player.armed = true;
        var fov = player.fieldOfView;
        if (fov != null)
        {
            fov.range = held.attackRange;
            if (fov.fieldCircle != null) fov.fieldCircle.Transform.LocalScale = fov.range * fov.defaultScale;
        }
    }
}
