using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager
{
    /// <summary>Loads the saved progress from the save store, once per program run.</summary>
    public void LoadGame()
    {
        if (GameData.gameLoaded) return;
        var store = Engine.SaveStore;
        money = store.GetInt("money", 0);
        exchangeMoney = store.GetInt("exchangeMoney", 0);
        resource1 = store.GetInt("resource1", 0);
        resource2 = store.GetInt("resource2", 0);
        resource3 = store.GetInt("resource3", 0);
        pistolLevel = store.GetInt("pistolLevel", 1);
        shotgunLevel = store.GetInt("shotgunLevel", 1);
        sniperLevel = store.GetInt("sniperLevel", 1);
        ballRockLevel = store.GetInt("ballRockLevel", 1);
        arenaLevel = store.GetInt("arenaLevel", 1);
        playerArmorLevel = store.GetInt("playerArmorLevel", 1);
        tutorialStage = store.GetInt("tutorialStage", 1);
        tutorialCompleted = store.GetBool("tutorialCompleted", false);
        spawnersID = store.GetIntList("spawnersID", spawnersID);

        var data = new GameData(this);
        exchangeMoney = data.exchangeMoney;
        ApplyLoaded(data);
        GameData.gameLoaded = true;
    }

    /// <summary>Loads the separate save file instead of the save store, once per program run.</summary>
    public void LoadGame(int temp)
    {
        _ = temp;
        if (GameData.gameLoaded) return;
        var data = SaveSystem.LoadGame(this);
        if (data is not null)
        {
            money = data.money;
            exchangeMoney = data.exchangeMoney;
            resource1 = data.resource1;
            resource2 = data.resource2;
            resource3 = data.resource3;
            pistolLevel = data.pistolLevel;
            shotgunLevel = data.shotgunLevel;
            sniperLevel = data.sniperLevel;
            ballRockLevel = data.ballRockLevel;
            arenaLevel = data.arenaLevel;
            playerArmorLevel = data.playerArmorLevel;
            tutorialStage = data.tutorialStage;
            tutorialCompleted = data.tutorialCompleted;
            spawnersID = data.spawnersID;
            ApplyLoaded(data);
        }
        GameData.gameLoaded = true;
    }

    private void ApplyLoaded(GameData data)
    {
        LoadTutorialStage(data);
        LoadArenaLevel(data);
        LoadPlayerArmor(data);
        LoadWeapons(data);
        LoadMoney(data);
        LoadSpawners(data);
        LoadResources(data);
    }

    private void LoadTutorialStage(GameData data)
    {
        tutorialCompleted = data.tutorialCompleted;
        tutorialStage = data.tutorialStage;
        foreach (var marker in stages)
        {
            if (marker == null) continue;
            if (tutorialCompleted || marker.stage < data.tutorialStage) Engine.Destroy(marker.SceneObject);
        }
    }

    private void LoadArenaLevel(GameData data)
    {
        arenaLevel = data.arenaLevel;
        if (UI_Manager.instance != null) UI_Manager.instance.updateArenaLevel(arenaLevel);
    }

    private void LoadPlayerArmor(GameData data)
    {
        var player = Player.instance;
        if (player != null && player.playerArmor != null) player.playerArmor.LoadArmor(data.playerArmorLevel);
    }

    private void LoadWeapons(GameData data)
    {
        foreach (var weapon in playerWeapons)
        {
            if (weapon == null) continue;
            switch (weapon.weaponType)
            {
                case WeaponType.Pistol: weapon.LoadWeapon(data.pistolLevel); break;
                case WeaponType.Shotgun: weapon.LoadWeapon(data.shotgunLevel); break;
                case WeaponType.BallRockLauncher: weapon.LoadWeapon(data.ballRockLevel); break;
                case WeaponType.Snipe: weapon.LoadWeapon(data.sniperLevel); break;
            }
        }
    }

    private void LoadMoney(GameData data)
    {
        Engine.Log.Info("Load money");
        money = data.money;
        if (UI_Manager.instance != null) UI_Manager.instance.UpdateMoneyText(money);
    }

    private void LoadSpawners(GameData data)
    {
        foreach (var plot in buildingSpawners.ToArray())
        {
            if (plot == null || plot.spawnerData is null) continue;
            if (data.spawnersID.Contains(plot.spawnerData.spawnerID)) plot.Build();
        }
    }

    private void LoadResources(GameData data)
    {
        resource1 = data.resource1;
        resource2 = data.resource2;
        resource3 = data.resource3;
        if (UI_Manager.instance != null)
        {
            UI_Manager.instance.UpdateResourceText(ResourceType.Resource1, resource1);
            UI_Manager.instance.UpdateResourceText(ResourceType.Resource2, resource2);
            UI_Manager.instance.UpdateResourceText(ResourceType.Resource3, resource3);
        }
        StartRoutine(WaitAndLoadBag());
    }

    /// <summary>Refills the bag with visible resources after a load, kinds 1, 2, 3 in turn, up to its capacity.
    /// Resources the player has picked up meanwhile already stand for part of the counts, so only the
    /// rest is made (otherwise they would be doubled).</summary>
    private IEnumerator<Wait> WaitAndLoadBag()
    {
        yield return Wait.ForSeconds(2f);
        if (bag == null) yield break;
        var carried = bag.GetAttachedResources();
        Span<int> visible = stackalloc int[3];
        foreach (var t in carried)
            if (t.GetComponent<Resource>() is { } r && (int)r.resourceType is >= 0 and < 3) visible[(int)r.resourceType]++;
        int capacity = bag.bagDimentions.X * bag.bagDimentions.Y * bag.bagDimentions.Z - carried.Count;
        capacity -= Fill(bag.resource1, Math.Min(capacity, resource1 - visible[0]));
        capacity -= Fill(bag.resource2, Math.Min(capacity, resource2 - visible[1]));
        Fill(bag.resource3, Math.Min(capacity, resource3 - visible[2]));
        bag.ArrangeResources();
    }

    private int Fill(Resource? template, int count)
    {
        if (template == null || bag == null || count <= 0) return 0;
        for (int i = 0; i < count; i++) Engine.Instantiate(template, bag.Transform);
        return count;
    }
}
