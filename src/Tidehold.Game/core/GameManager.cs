using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The central component: owns the progress counters, loads them once per program run, writes them
/// back through the save timer (at most once per second, one quiet second after the last request),
/// and pushes loaded values into the HUD, weapons, armor, plots, tutorial markers and the bag.
/// </summary>
public sealed partial class GameManager : Component, IFrameStep
{
    public static GameManager? instance;

    public int arenaLevel = 1;
    public int maxEnemiesOnLevel = 20;
    public int enemyCount;
    public int resource1;
    public int resource2;
    public int resource3;
    public int pistolLevel = 1;
    public int shotgunLevel = 1;
    public int sniperLevel = 1;
    public int ballRockLevel = 1;
    public float cameraTransitionTime = 2f;
    public bool loadGame;
    public int money = 100;
    public int exchangeMoney;
    public int playerArmorLevel = 1;
    public List<int> spawnersID = [];
    /// <summary>Money paid into plots not built yet, by plot identifier: kept across scene loads and saved, so a
    /// plot part paid is still part paid after a trip or a restart. A plot leaves it when it is built.</summary>
    public Dictionary<int, int> spawnersMoney = [];
    private bool canSave = true;
    public int tutorialStage = 1;
    public bool tutorialCompleted;
    public long playerTakesDamage_VibrationMiliseconds;
    public long playerShootsFromWeapon_VibrationMiliseconds;
    public long resourcePickUp_VibrationMiliseconds;
    public long tutorialMoneyPickup_VibrationMiliseconds;
    public long resourceExchangeForMoney_VibrationMiliseconds;
    public long moneyThrowOnBuildingSpawner_VibrationMiliseconds;
    public long upgrades_VibrationMiliseconds;
    public int fps;
    private float saveTime = 1f;
    private float saveTimer;
    private bool saved = true;
    private string? _lastSaveProblem;
    private readonly List<int> _paidPlots = [];
    private readonly List<int> _paymentPairs = [];

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        if (instance != null)
        {
            Engine.Log.Warning("More than one instance of GameManager found!");
            // A second manager would keep saving its own starting counters; it must not run.
            Enabled = false;
            return;
        }
        instance = this;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        // The program is ending (a running game manager is never destroyed otherwise): write an owed
        // save now rather than lose the last second of progress.
        if (RunState.Of(Engine).gameLoaded && !saved)
        {
            WriteStore();
        }
        instance = null;
    }

    protected override void OnFirstRun()
    {
        tutorialController = Engine.FindFirst<RealTutorialController>();
        try
        {
            OrvelEventsManager.instance!.StartPlayTimeForAnalytics();
        }
        catch (Exception e)
        {
            Engine.Log.Error(e.Message);
        }
        StartRoutine(FirstFrameWaiter());
        // The HUD's frame-rate figure needs a feed; the routine updates it twice a second.
        StartRoutine(nameof(DisplayFps), DisplayFps());
        if (loadGame) LoadGame();
        else RunState.Of(Engine).gameLoaded = true;
        SaveGame();
        if (arenaLevel <= 0) arenaLevel = 1;
    }

    private IEnumerator<Wait> FirstFrameWaiter()
    {
        yield return Wait.EndOfFrame;
        if (!tutorialCompleted) yield break;
        if (weaponUpgradeButton != null && weaponUpgradeButton.GetComponent<Animator>() is { } animator) animator.Enabled = false;
        if (weaponUpgradeArrow != null) weaponUpgradeArrow.SetActive(false);
    }

    public void OnFrame()
    {
        float dt = Time.DeltaTime;
        fps = dt > 0 ? (int)(1f / dt) : 0;
        if (!Mathx.Reached(saveTimer, saveTime))
        {
            saveTimer += dt;
        }
        else if (!saved)
        {
            SaveGame();
            saved = true;
        }
        if (Engine.Input.KeyDown(Key.S)) SaveGame();
        // Debug key: home by boat from an arena whose fight is on, as the way out that does not wait for the win.
        if (Engine.Input.KeyDown(Key.H)) ReturnToBase();
        CaptureCarried();
        if (Engine.Scenes.ActiveSceneName == "S_Main" && UiManager != null)
        {
            var player = Player.instance;
            if (player != null && player.arrowIndicator != null) player.arrowIndicator.SetActive(false);
            if (UiManager.enemyBar != null) UiManager.enemyBar.SetActive(false);
            if (UiManager.enemyBarFiller != null) UiManager.enemyBarFiller.LocalScale = new Vector3(0f, 0.9f, 1f);
        }
    }

    /// <summary>Asks for a save: written now when the last save or request lies a cool-down back,
    /// otherwise owed and written one quiet cool-down after the last request.</summary>
    public void SaveGame()
    {
        if (RunState.Of(Engine).gameLoaded && Mathx.Reached(saveTimer, saveTime))
        {
            WriteStore();
        }
        else
        {
            saved = false;
        }
        saveTimer = 0f;
    }

    /// <summary>The same timing as <see cref="SaveGame()"/>, writing the separate save file instead.</summary>
    public void SaveGame(int temp)
    {
        _ = temp;
        if (RunState.Of(Engine).gameLoaded && Mathx.Reached(saveTimer, saveTime))
        {
            SaveSystem.SaveData(this);
            Engine.Log.Info("Save");
        }
        else
        {
            saved = false;
        }
        saveTimer = 0f;
    }

    private void WriteStore()
    {
        // The gear as it is now, not as the last frame left it: a save asked for by the take itself holds the new weapon.
        CaptureCarried();
        var store = Engine.SaveStore;
        store.SetInt("money", money);
        store.SetInt("exchangeMoney", exchangeMoney);
        store.SetInt("resource1", resource1);
        store.SetInt("resource2", resource2);
        store.SetInt("resource3", resource3);
        store.SetInt("pistolLevel", pistolLevel);
        store.SetInt("shotgunLevel", shotgunLevel);
        store.SetInt("sniperLevel", sniperLevel);
        store.SetInt("ballRockLevel", ballRockLevel);
        store.SetInt("arenaLevel", arenaLevel);
        store.SetInt("playerArmorLevel", playerArmorLevel);
        store.SetInt("tutorialStage", tutorialStage);
        store.SetBool("tutorialCompleted", tutorialCompleted);
        store.SetIntList("spawnersID", spawnersID);
        store.SetIntList("spawnersMoney", PaymentPairs());
        store.SetInt("playerWeapon", _carriedWeapon is { } kind ? (int)kind : NoWeapon);
        store.SetBool("playerArmorAcquired", _carriedArmor);
        store.Flush();
        // The store has told the player why; the log says the same instead of claiming a save, once for each reason.
        string? problem = store.SaveProblem;
        if (problem is null) Engine.Log.Info("Saved");
        else if (problem != _lastSaveProblem) Engine.Log.Warning("Not saved: " + problem);
        _lastSaveProblem = problem;
    }

    /// <summary>The plots' payments as identifier and amount pairs, by identifier, for the store.</summary>
    private List<int> PaymentPairs()
    {
        _paidPlots.Clear();
        _paidPlots.AddRange(spawnersMoney.Keys);
        _paidPlots.Sort();
        _paymentPairs.Clear();
        foreach (int id in _paidPlots)
        {
            _paymentPairs.Add(id);
            _paymentPairs.Add(spawnersMoney[id]);
        }
        return _paymentPairs;
    }

    private IEnumerator<Wait> DisplayFps()
    {
        while (true)
        {
            if (UI_Manager.instance != null) UI_Manager.instance.UpdateFpsText(fps);
            yield return Wait.ForSeconds(0.5f);
        }
    }

    /// <summary>Sets the counters back to a new game's, in memory only; the next save writes them.</summary>
    public void RestartGame()
    {
        money = 0;
        exchangeMoney = 0;
        arenaLevel = 0;
        playerArmorLevel = 0;
        shotgunLevel = 1;
        sniperLevel = 1;
        ballRockLevel = 1;
        tutorialStage = 1;
        resource1 = 0;
        resource2 = 0;
        resource3 = 0;
        pistolLevel = 1;
        tutorialCompleted = false;
        spawnersData.Clear();
        spawnersMoney.Clear();
    }
}
