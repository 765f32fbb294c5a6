/*
 * Checks what a loaded game does with stored numbers: the carried totals come back as visible
 * resources in the bag, and an armor level comes back as armor strength and price. Each load test
 * fills a MemorySaveStore, builds a rig with loadGame on, sets up bag or armor before the first
 * frame, and then runs time. One further test goes the other way and checks that a save still owed
 * is written at the end.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

[Collection(GameStatics.Name)]
public sealed class BagRefillTests
{
    private static int Count(PlayerBag bag, ResourceType kind) =>
        bag.GetAttachedResources().Count(t => t.GetComponent<Resource>()!.resourceType == kind);

    [Fact]
    public void TwoSecondsAfterLoading_TheBagShowsWhatFitsKindByKind_AndTheRestIsOverflow()
    {
        var store = new MemorySaveStore();
        store.SetInt("resource1", 5);
        store.SetInt("resource2", 4);
        store.SetInt("resource3", 2);
        using var rig = new PlayRig(store: store, loadGame: true);
        var player = rig.Character(Vector3.Zero);
        var bag = player.playerBag!;
        // The new size takes effect through CreateBag. Its 8 slots hold all 5 of the first kind
        // and 3 of the 4 of the second, which leaves overflow of 0, 1 and 2.
        bag.bagDimentions = new Vector3Int(2, 2, 2);
        bag.CreateBag();
        rig.Gm.bag = bag;
        rig.Run.Seconds(1.9);
        Assert.Empty(bag.GetAttachedResources());
        rig.Run.Seconds(0.2);
        Assert.Equal((5, 3, 0), (Count(bag, ResourceType.Resource1), Count(bag, ResourceType.Resource2), Count(bag, ResourceType.Resource3)));
        Assert.Equal((0, 1, 2), (bag.extraResource1, bag.extraResource2, bag.extraResource3));
    }

    [Fact]
    public void ResourcesPickedUpBeforeTheRefill_AreNotDoubled()
    {
        var store = new MemorySaveStore();
        store.SetInt("resource1", 2);
        using var rig = new PlayRig(store: store, loadGame: true);
        var player = rig.Character(Vector3.Zero);
        var bag = player.playerBag!;
        rig.Gm.bag = bag;
        rig.Run.Frame();
        // This pickup raises the total from the stored 2 to 3 and is in the bag before the refill.
        // The refill may then add only the 2 still missing; adding all 3 would double it.
        rig.Resource(ResourceType.Resource1, new Vector3(0.5f, 0, 0.5f));
        rig.Run.Seconds(1);
        Assert.Equal(3, rig.Gm.resource1);
        rig.Run.Seconds(1.5);
        Assert.Equal(3, Count(bag, ResourceType.Resource1));
        Assert.Equal(0, bag.extraResource1);
    }

    [Fact]
    public void AnOwedSave_IsWrittenWhenTheProgramEnds()
    {
        var store = new MemorySaveStore();
        using (var w = new GameWorld(store: store))
        {
            var gm = w.AddGameManager(loadGame: false);
            w.Run.Seconds(2.5);
            // The first change reaches the store at once, the second is held back. The store
            // therefore reads 140 until disposing the world writes the owed 142.
            gm.UpdateMoney(40, add: true);
            gm.UpdateMoney(2, add: true);
            Assert.Equal(100 + 40, store.GetInt("money", 0));
        }
        Assert.Equal(142, store.GetInt("money", 0));
    }
}

[Collection(GameStatics.Name)]
public sealed class ArmorLoadTests
{
    [Fact]
    public void StoredArmorLevel_RebuildsTheArmorWithoutChargingOrCounting()
    {
        var store = new MemorySaveStore();
        store.SetInt("playerArmorLevel", 3);
        store.SetInt("money", 320);
        using var rig = new PlayRig(store: store, loadGame: true);
        var player = rig.Character(Vector3.Zero);
        var armor = player.playerArmor!;
        // These base values have to stand before the first frame, when the stored level is applied
        // again. Going from level 1 to 3 takes two steps: 10 + 2 * 5 = 20 armor, and a price of
        // 100 * 1.5 * 1.5 = 225.
        armor.armorPercent = 10;
        armor.extraArmor = 5;
        armor.upgradePrice = 100;
        armor.priceModifier = 1.5f;
        rig.Run.Frame();
        Assert.Equal((20, 225), (armor.armorPercent, armor.upgradePrice));
        Assert.Equal((3, 320), (rig.Gm.playerArmorLevel, rig.Gm.money));
    }
}
