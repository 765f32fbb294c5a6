/*
 * Steps small game worlds through time to check the teleport pad, the boat's journey between
 * scenes and the chest. Pad and ChestWith set up the objects, and the tests then move the player
 * by setting its position and let a measured time pass. Times are chosen just short of or just
 * past the moment something should happen, with tolerances of about one or two steps of 0.02
 * seconds.
 */
using System.Numerics;

namespace Tidehold.Game.Tests.arena;

[Collection(GameStatics.Name)]
public sealed class TravelPartsTests
{
    /// <summary>
    /// Levels count from 1 and arenas from 0, so level 4 comes round to arena 0 again. Level 0
    /// wraps backward to the last arena, 2, instead of giving -1.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 2)]
    public void TheBaseTeleport_VisitsTheArenasInACycle(int level, int scene) =>
        Assert.Equal(scene, TeleportFromBase.ArenaIndex(level, 3));

    /// <summary>
    /// The player starts six units away, so the pad's time doesn't start before a test puts them on
    /// it. The caller has to dispose the rig.
    /// </summary>
    private static (PlayRig Rig, Player Player, Teleport Pad, Boat Boat) Pad(bool withCircle = true)
    {
        var rig = new PlayRig();
        var player = rig.Character(new Vector3(0f, 0f, -6f));
        Boat boat = null!;
        Teleport pad = null!;
        using (rig.Engine.BeginBuild())
        {
            boat = rig.Engine.CreateObject("Boat").AddComponent<Boat>();
            pad = rig.Engine.Instantiate(Templates.TeleportPad(rig.Engine), Vector3.Zero, Quaternion.Identity).GetComponent<Teleport>()!;
            // Taken away before any frame has run, so the pad never works with a circle.
            if (!withCircle) pad.circle = null;
        }
        rig.Run.Frames(2);
        return (rig, player, pad, boat);
    }

    [Fact]
    public void StandingOnThePad_FillsItsCircle_AndSteppingOffStartsOver()
    {
        var (rig, player, pad, boat) = Pad();
        using var _ = rig;
        player.Transform.Position = Vector3.Zero;
        rig.Run.Seconds(2.9);
        // 2.9 of 3 seconds is about 0.967.
        Assert.InRange(pad.circle!.FillAmount, 0.95f, 0.98f);
        Assert.False(boat.IsTravelling);
        player.Transform.Position = new Vector3(0f, 0f, -6f);
        rig.Run.Frames(2);
        Assert.Equal(0f, pad.circle.FillAmount);
        player.Transform.Position = Vector3.Zero;
        rig.Run.Seconds(2.9);
        Assert.False(boat.IsTravelling, "another full three seconds are needed");
        // Makes 3.05 seconds since stepping back on. Had the earlier 2.9 been kept, the boat would
        // have left long before.
        rig.Run.Seconds(0.15);
        Assert.True(boat.IsTravelling);
    }

    [Fact]
    public void InTheStepThePadSendsTheCharacterOff_ItsCircleIsFull()
    {
        var (rig, player, pad, boat) = Pad();
        using var _ = rig;
        player.Transform.Position = Vector3.Zero;
        // Stops as soon as the boat is under way, so the circle is read before later frames can
        // change it.
        rig.Run.Until(() => boat.IsTravelling, 400, () => "the boat never left");
        // Three seconds summed in steps of 0.02 come to a hair under 3; the circle still reads as full.
        Assert.Equal(1f, pad.circle!.FillAmount);
        Assert.True(pad.CircleFull);
    }

    [Fact]
    public void APadWithoutItsCircle_ReportsIt_AndStillTravels()
    {
        var (rig, player, _, boat) = Pad(withCircle: false);
        using var _rig = rig;
        player.Transform.Position = Vector3.Zero;
        rig.Run.Seconds(3.1);
        Assert.True(boat.IsTravelling);
        Assert.Contains(rig.Log.Errors, e => e.Contains("progress circle", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3f)]
    public void TheSceneLoads_AtHalfTheTransitionTime_WhateverTheFade(float fade)
    {
        using var world = new GameWorld();
        world.Engine.Scenes.Register("S_Dest", static e =>
        {
            var manager = e.CreateObject("BoatManager").AddComponent<BoatManager>();
            manager.playerPosition = e.CreateObject("Landing").Transform;
        });
        var boat = world.Add<Boat>("Boat", b => b.fadeTime = fade);
        // The boat has to outlive the scene it started in, since the test goes on watching it
        // after S_Dest has loaded.
        world.Engine.Scenes.MarkSurvivor(boat.SceneObject);
        world.Run.Frames(2);
        double start = world.Engine.Time.TimeSinceStart;
        boat.MoveBoat("S_Dest");
        world.Run.Until(() => world.Engine.Scenes.ActiveSceneName == "S_Dest", 200, () => "no load");
        // The load comes 1.5 seconds in, whatever the fade; the tolerance is just over one step.
        Assert.Equal(1.5, world.Engine.Time.TimeSinceStart - start, tolerance: 0.021);
        world.Run.Until(() => !boat.IsTravelling, 200, () => "never landed");
        // Only the part after the load depends on the fade: a fade of 2 gives 1.5 + 0.5 + 1.5 =
        // 3.5 seconds. Two steps of tolerance, since two waits are added up.
        Assert.Equal(1.5 + fade / 4 + 1.5, world.Engine.Time.TimeSinceStart - start, tolerance: 0.041);
    }

    /// <summary>
    /// The settings are made before the first frame, because the chest draws its number of passes
    /// in that frame. The bounds work as in a random range, with max left out, so 3 and 4 always
    /// give 3.
    /// </summary>
    private static Chest ChestWith(PlayRig rig, int min, int max, bool dropWeapon = false)
    {
        var resources = Templates.Resources(rig.Engine);
        var weapon = rig.Engine.CreateTemplate("Weapon");
        var chest = rig.Engine.Instantiate(Templates.Chest(rig.Engine, resources), new Vector3(5f, 0f, 5f), Quaternion.Identity);
        chest.minResourceAmount = min;
        chest.maxResourceAmount = max;
        chest.dropWeapon = dropWeapon;
        chest.weapons = [weapon];
        return chest;
    }

    [Fact]
    public void TheChest_DrawsItsPassesBelowTheUpperBound()
    {
        var drawn = new HashSet<int>();
        // Forty fixed seeds are enough to meet each possible number, and the outcome is the same
        // on every run. The bounds 2 and 5 give 2, 3 or 4, never 5.
        for (int seed = 0; seed < 40; seed++)
        {
            using var world = new GameWorld(seed);
            var chest = world.Add<Chest>("Chest", c =>
            {
                c.minResourceAmount = 2;
                c.maxResourceAmount = 5;
            });
            world.Run.Frame();
            drawn.Add(chest.howManyResources);
        }
        Assert.Equal([2, 3, 4], drawn.Order());
    }

    /// <summary>
    /// Three passes over three resource templates make 9. With bounds of 0 nothing drops, and a
    /// weapon takes the place of the resources.
    /// </summary>
    [Theory]
    [InlineData(3, 4, false, 9)]
    [InlineData(0, 0, false, 0)]
    [InlineData(3, 4, true, 0)]
    public void TheChest_OpensOnce_ThrowingEveryResourceTemplatePerPass_OrOneWeapon(int min, int max, bool weapon, int resources)
    {
        using var rig = new PlayRig();
        var chest = ChestWith(rig, min, max, weapon);
        rig.Run.Frame();
        chest.DropResources();
        // The second call must add nothing; otherwise the first case would count 18.
        chest.DropResources();
        rig.Run.Seconds(1.1);
        var lying = new List<Resource>();
        rig.Engine.FindAll(lying);
        Assert.Equal(resources, lying.Count);
        Assert.All(lying, r => Assert.Equal(chest.dropPlace!.Position, r.Transform.Position));
        Assert.True(chest.chestOpened);
        Assert.Equal(weapon ? 1 : 0, rig.Engine.Scenes.ActiveScene.RootObjects.Count(o => o.Name == "Weapon"));
    }

    [Fact]
    public void WalkingIntoTheChest_OpensIt_AndTheDropComesHalfwayThroughTheOpening()
    {
        using var rig = new PlayRig();
        var player = rig.Character(new Vector3(0f, 0f, -8f));
        var chest = ChestWith(rig, 1, 2);
        rig.Run.Frames(2);
        player.Transform.Position = chest.Transform.Position;
        rig.Run.Seconds(0.2);
        // The player has touched the chest by now, but the flag waits for the drop, which falls
        // between 0.2 and 0.7 seconds.
        Assert.False(chest.chestOpened);
        rig.Run.Seconds(0.5);
        Assert.True(chest.chestOpened);
    }
}
