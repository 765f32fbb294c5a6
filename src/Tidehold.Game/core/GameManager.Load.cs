using Tidehold.Platform;

namespace Tidehold.Game;

public sealed partial class GameManager
{
    /// <summary>Loads the saved progress from the save store, once per program run. A stored value of
    /// the wrong kind, or out of the range play can reach (<see cref="ProgressLimits"/>), loads as its
    /// default with a warning, and the store is told so it can keep the damaged original.</summary>
    public void LoadGame()
    {
        if (RunState.Of(Engine).gameLoaded) return;
        var store = Engine.SaveStore;
        money = ReadInt(store, "money", 0);
        exchangeMoney = ReadInt(store, "exchangeMoney", 0);
        resource1 = ReadInt(store, "resource1", 0);
        resource2 = ReadInt(store, "resource2", 0);
        resource3 = ReadInt(store, "resource3", 0);
        pistolLevel = ReadInt(store, "pistolLevel", 1);
        shotgunLevel = ReadInt(store, "shotgunLevel", 1);
        sniperLevel = ReadInt(store, "sniperLevel", 1);
        ballRockLevel = ReadInt(store, "ballRockLevel", 1);
        arenaLevel = ReadInt(store, "arenaLevel", 1);
        playerArmorLevel = ReadInt(store, "playerArmorLevel", 1);
        tutorialStage = ReadInt(store, "tutorialStage", 1);
        tutorialCompleted = ReadBool(store, "tutorialCompleted", false);
        spawnersID = ReadList(store, "spawnersID", spawnersID);
        ReadPayments(store);

        var data = new GameData(this);
        exchangeMoney = data.exchangeMoney;
        ReadCarried(store, data);
        ApplyLoaded(data);
        RunState.Of(Engine).gameLoaded = true;
    }

    /// <summary>The value of "playerWeapon" when nothing is in hand.</summary>
    private const int NoWeapon = -1;

    /// <summary>What a plot part paid still holds; a file from before payments were kept has none.</summary>
    private void ReadPayments(ISaveStore store)
    {
        const string key = "spawnersMoney";
        spawnersMoney.Clear();
        if (!store.HasKey(key)) return;
        var pairs = store.GetIntList(key, _paymentPairs);
        string? trouble = ReferenceEquals(pairs, _paymentPairs) ? ProgressLimits.NotOfKind(key, "a list of ints", "nothing paid")
            : pairs.Count % 2 != 0 ? $"Saved value \"{key}\" does not pair every plot with an amount; it loads as nothing paid."
            : pairs.Count > 2 * ProgressLimits.MaxPlots ? ProgressLimits.TooLong(key, pairs.Count / 2, "nothing paid")
            : null;
        for (int i = 1; trouble is null && i < pairs.Count; i += 2)
            if (pairs[i] < 0) trouble = $"Saved value \"{key}\" holds a negative payment; it loads as nothing paid.";
        if (trouble is not null)
        {
            Damaged(store, key, trouble);
            return;
        }
        for (int i = 0; i < pairs.Count; i += 2)
            if (pairs[i + 1] > 0) spawnersMoney[pairs[i]] = pairs[i + 1];
    }

    /// <summary>The weapon in hand and the armor worn at the last save, given back once the scene is up. Files from before
    /// they were kept say nothing: the character then starts as it always did. Before the tutorial's first weapon is taken
    /// (the checkpoint rule may bring a later stage back to that point) the character holds nothing.</summary>
    private void ReadCarried(ISaveStore store, GameData data)
    {
        if (!data.tutorialCompleted && data.tutorialStage <= FirstWeaponStage) return;
        int weapon = ReadInt(store, "playerWeapon", NoWeapon);
        bool armor = ReadBool(store, "playerArmorAcquired", false);
        if (weapon != NoWeapon) _carriedWeapon = (WeaponType)weapon;
        _carriedArmor = armor;
        if (weapon != NoWeapon || armor) RestoreCarriedSoon();
    }

    /// <summary>The tutorial stage in which the first weapon is taken from its stand.</summary>
    private const int FirstWeaponStage = 3;

    /// <summary>
    /// A missing key yields the fallback silently, as in a new game; only a value that is present
    /// but unusable is reported. Both range ends are inclusive.
    /// </summary>
    private int ReadInt(ISaveStore store, string key, int fallback)
    {
        if (!store.HasKey(key)) return fallback;
        // The store answers the default for a value of another kind; two defaults tell the cases apart.
        int value = store.GetInt(key, 0);
        // A stored 0 answers 0 to both calls and counts as an int. A value of another kind answers
        // 0, then 1, and is rejected. Any non-zero first answer settles it without the second
        // call.
        bool isInt = value != 0 || store.GetInt(key, 1) == 0;
        var (min, max) = ProgressLimits.RangeOf(key);
        if (isInt && value >= min && value <= max) return value;
        string shown = fallback.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Damaged(store, key, isInt ? ProgressLimits.OutOfRange(key, value, min, max, shown) : ProgressLimits.NotOfKind(key, "an int", shown));
        return fallback;
    }

    private bool ReadBool(ISaveStore store, string key, bool fallback)
    {
        if (!store.HasKey(key)) return fallback;
        bool value = store.GetBool(key, false);
        // Same probe as for ints: a stored false answers false twice and is returned, while a
        // value of another kind echoes both defaults, false then true, and falls through to the
        // report.
        if (value || !store.GetBool(key, true)) return value;
        Damaged(store, key, ProgressLimits.NotOfKind(key, "true or false", fallback ? "true" : "false"));
        return fallback;
    }

    private List<int> ReadList(ISaveStore store, string key, List<int> fallback)
    {
        if (!store.HasKey(key)) return fallback;
        var list = store.GetIntList(key, fallback);
        // Getting the very same list object back means the store had no list to give, so identity
        // is compared, not contents.
        if (ReferenceEquals(list, fallback))
            Damaged(store, key, ProgressLimits.NotOfKind(key, "a list of ints", "the plots built so far"));
        else if (list.Count > ProgressLimits.MaxPlots)
            Damaged(store, key, ProgressLimits.TooLong(key, list.Count, "the plots built so far"));
        else
            return list;
        return fallback;
    }

    private void Damaged(ISaveStore store, string key, string warning)
    {
        Engine.Log.Warning(warning);
        // Recovery is an optional ability of the store; without it the warning in the log is the
        // only trace.
        if (store is ISaveStoreRecovery recovery) recovery.ReportDamaged(key);
    }

    /// <summary>Loads the separate save file instead of the save store, once per program run. The file's
    /// members are held to the same bounds as the store's values as they are read (<see cref="SaveSystem"/>).</summary>
    public void LoadGame(int temp)
    {
        _ = temp;
        if (RunState.Of(Engine).gameLoaded) return;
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
        RunState.Of(Engine).gameLoaded = true;
    }

    /// <summary>
    /// Exchange money and the manager's own weapon and armour levels are not written by these
    /// steps, so callers must set them beforehand.
    /// </summary>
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
            // At stage 3 the markers of stages 1 and 2 go and marker 3 stays; a completed tutorial
            // removes them all.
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
                // Continues the foreach, so a weapon of another type also skips the offer refresh
                // below.
                default: continue;
            }
            weapon.RefreshUpgradeOffer();
        }
    }

    private void LoadMoney(GameData data)
    {
        Engine.Log.Info("Load money");
        money = data.money;
        if (UI_Manager.instance != null) UI_Manager.instance.UpdateMoneyText(money);
    }

    /// <summary>Builds the plots built so far, and gives the others what was paid into them.</summary>
    private void LoadSpawners(GameData data)
    {
        foreach (var plot in buildingSpawners.ToArray())
        {
            if (plot == null || plot.spawnerData is null) continue;
            int id = plot.spawnerData.spawnerID;
            if (data.spawnersID.Contains(id))
            {
                plot.Build();
            }
            else if (spawnersMoney.TryGetValue(id, out int paid))
            {
                // Paid in full after all (its price has come down): built now, and recorded as built.
                if (paid >= plot.price) data.spawnersID.Add(id);
                plot.LoadSpawner(paid);
            }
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
        // The bag is checked after the wait, since it may be gone by then.
        yield return Wait.ForSeconds(2f);
        if (bag == null) yield break;
        var carried = bag.GetAttachedResources();
        Span<int> visible = stackalloc int[3];
        foreach (var t in carried)
            if (t.GetComponent<Resource>() is { } r && (int)r.resourceType is >= 0 and < 3) visible[(int)r.resourceType]++;
        // With 2 × 5 × 2 slots and 3 carried (two of kind 1, one of kind 2), 17 are free. Counts
        // of 12, 9 and 4 then make 10 of kind 1, 7 of kind 2 (8 wanted) and none of kind 3.
        int capacity = bag.bagDimentions.X * bag.bagDimentions.Y * bag.bagDimentions.Z - carried.Count;
        capacity -= Fill(bag.resource1, Math.Min(capacity, resource1 - visible[0]));
        capacity -= Fill(bag.resource2, Math.Min(capacity, resource2 - visible[1]));
        Fill(bag.resource3, Math.Min(capacity, resource3 - visible[2]));
        // Moves the new copies from the bag's origin into slots and turns the unshown rest into
        // overflow: 0, 1 and 4 in the example above.
        bag.ArrangeResources();
    }

    /// <summary>
    /// Returns how many were made, never a negative number, so a kind with nothing left to show
    /// cannot enlarge the remaining capacity. The manager's counts stay untouched, as they already
    /// include these resources.
    /// </summary>
    private int Fill(Resource? template, int count)
    {
        if (template == null || bag == null || count <= 0) return 0;
        for (int i = 0; i < count; i++) Engine.Instantiate(template, bag.Transform);
        return count;
    }
}
