/*
 * Follows the player's bag through its cycle: touched resources wait, fly into slots in order,
 * turn into overflow once the bag is full, and leave again when handed over or dropped in a fall.
 * Two records have to agree throughout: the totals in rig.Gm, and the resources attached to the
 * bag plus its extraResource counters. After its flight an overflow resource lives on only as a
 * number in those counters. Tests either lay resources near the bag and run frames, or fill it
 * with rig.Carry and call its methods directly.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.carrying;

[Collection(GameStatics.Name)]
public sealed class PlayerBagTests
{
    /// <summary>World position just behind the character, well inside the bag's 2 m reach.</summary>
    private static readonly Vector3 s_nearBag = new(0f, 0f, -1f);

    /// <summary>
    /// Puts the character at the origin, so a resource laid at s_nearBag is touched once a frame
    /// runs. The caller disposes the rig.
    /// </summary>
    private static (PlayRig Rig, Player Player, PlayerBag Bag) Setup()
    {
        var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frames(3);
        return (rig, player, player.playerBag!);
    }

    [Fact]
    public void FiveTouchedAtOnce_MoveInOneByOne_PacedAndInTouchOrder()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        // Steps of 0.05 s put two frames into each 0.1 s pickup interval. The frame of the touch
        // starts nothing, the second frame starts the first flight, the fourth the second, which
        // gives the counts 0, 1, 1, 2, 2, 3.
        rig.Run.FrameSeconds = 0.05;
        var kinds = new[] { ResourceType.Resource1, ResourceType.Resource2, ResourceType.Resource3, ResourceType.Resource1, ResourceType.Resource2 };
        var lying = kinds.Select((k, i) => rig.Resource(k, s_nearBag + new Vector3(0.2f * i, 0f, 0f))).ToArray();
        double touchFrameStart = rig.Engine.Time.TimeSinceStart;
        var started = new double[lying.Length];
        var counts = new List<int>();
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Run.Frame();
            // Zero stands for not started yet, which works because Setup has already moved the
            // clock on. Becoming a child of the bag marks the start, since a flight reparents its
            // resource at once.
            for (int i = 0; i < lying.Length; i++)
                if (started[i] == 0 && lying[i].Transform.IsChildOf(bag.Transform)) started[i] = rig.Engine.Time.TimeSinceStart;
            counts.Add(rig.Gm.resource1 + rig.Gm.resource2 + rig.Gm.resource3);
        }
        for (int i = 0; i < started.Length; i++)
            Assert.Equal(touchFrameStart + 0.1 * (i + 1), started[i], 4);
        // The count rises as each flight starts: one per 0.1 s, not all at once on touch.
        Assert.Equal([0, 1, 1, 2, 2, 3], counts.Take(6));
        Assert.Equal((2, 2, 1), (rig.Gm.resource1, rig.Gm.resource2, rig.Gm.resource3));
        for (int i = 0; i < lying.Length; i++)
        {
            Assert.Equal(BagGrid.FillSlot(bag.slots, i), lying[i].Transform.LocalPosition);
            Assert.False(lying[i].GetComponent<Collider>()!.Enabled);
        }
        Assert.Equal(lying.Select(r => r.Transform), bag.resourcesCount);
    }

    [Fact]
    public void TheTwentiethTakesTheLastSlot_AndTheTwentyFirstIsOverflow()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        // Nineteen resources take fill numbers 0 to 18. The next gets 19, which in the 2 by 5 by 2
        // grid is x 1, y 4, z 1.
        rig.Carry(bag, Enumerable.Repeat(ResourceType.Resource2, 19).ToArray());
        var twentieth = rig.Resource(ResourceType.Resource1, s_nearBag);
        rig.Run.Seconds(1);
        Assert.Equal(new Vector3(0.25f, 2.25f, 0.75f), twentieth.Transform.LocalPosition);
        // Zero is the answer for a full bag. It cannot be confused with a slot of this grid,
        // because the lowest slots already sit at y 0.25.
        Assert.Equal(Vector3.Zero, bag.GetEmptySlot());

        var overflow = rig.Resource(ResourceType.Resource3, s_nearBag);
        // Overflow does not queue: within this one frame it is flying and counted, both in the
        // bag's counter and in the total.
        rig.Run.Frame();
        Assert.True(overflow.Transform.IsChildOf(bag.Transform));
        Assert.Equal((1, 1), (bag.extraResource3, rig.Gm.resource3));
        Assert.Empty(bag.waitingResources);
        rig.Run.Seconds(0.6);
        Assert.False(EngineObject.Exists(overflow));
        Assert.Equal(20, bag.GetAttachedResources().Count);
        // One sound comes from the twentieth and one from the overflow; the nineteen put in by
        // Carry make none.
        Assert.Equal(2, rig.Sounds("Pickup"));
    }

    [Fact]
    public void AFallWhileAnOverflowResourceFliesIn_LeavesCountsAndBagAgreeing()
    {
        var (rig, player, bag) = Setup();
        using var _rig = rig;
        rig.Carry(bag, Enumerable.Repeat(ResourceType.Resource2, 20).ToArray());
        var overflow = rig.Resource(ResourceType.Resource3, s_nearBag);
        rig.Run.Frames(2);
        Assert.True(overflow.Transform.IsChildOf(bag.Transform), "flying in to vanish");
        // The drop comes in mid-flight, when the overflow resource is a child of the bag just like
        // the twenty stacked ones. Taking it for a stacked one would lower the total to 0 while
        // extraResource3 still says 1.
        bag.DropResourcesOnDeath(bag.Transform);
        rig.Run.Frame();
        // The one on its way to vanish is the overflow's: it stays counted, and no copy of it lies about.
        Assert.Equal((0, 1, 1), (rig.Gm.resource2, rig.Gm.resource3, bag.extraResource3));
        var lying = new List<Resource>();
        rig.Engine.FindAll(lying);
        Assert.Equal(20, lying.Count(r => r.resourceType == ResourceType.Resource2 && r.Transform.Parent == null));
        Assert.DoesNotContain(lying, r => r.resourceType == ResourceType.Resource3 && r.Transform.Parent == null);
    }

    [Fact]
    public void NineteenCarriedAndOneWaiting_MakeTheNextTouchOverflow()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        rig.Carry(bag, Enumerable.Repeat(ResourceType.Resource1, 19).ToArray());
        // This setting keeps the first resource waiting through both frames. A waiting resource
        // already claims its slot: 19 carried and 1 waiting make 20, the full capacity. The next
        // touch is therefore overflow and flies at once, ahead of the one that waits.
        bag.PickupSpeed = 0.5f;
        var waiting = rig.Resource(ResourceType.Resource2, s_nearBag);
        rig.Run.Frame();
        Assert.Equal([waiting.Transform], bag.waitingResources);
        var next = rig.Resource(ResourceType.Resource1, s_nearBag + Vector3.UnitX * 0.3f);
        rig.Run.Frame();
        Assert.Equal(1, bag.extraResource1);
        Assert.True(next.Transform.IsChildOf(bag.Transform));
        Assert.Equal([waiting.Transform], bag.waitingResources);
    }

    [Fact]
    public void ArrangeResources_RestacksAndCountsOverflow_ButLeavesAnEmptyBagAlone()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        // With nothing attached, a recount from the total would change this 7 to 3.
        bag.extraResource1 = 7;
        rig.Gm.resource1 = 3;
        bag.ArrangeResources();
        Assert.Equal(7, bag.extraResource1);

        rig.Carry(bag, ResourceType.Resource1, ResourceType.Resource1, ResourceType.Resource2);
        // Overflow is the total less what is attached: 5 - 2, 4 - 1 and 2 - 0 give 3, 3 and 2. The
        // totals are set after Carry so that they replace whatever it counted.
        rig.Gm.resource1 = 5;
        rig.Gm.resource2 = 4;
        rig.Gm.resource3 = 2;
        var carried = bag.GetAttachedResources().ToArray();
        carried[0].LocalPosition = new Vector3(9f, 9f, 9f);
        // The key press starts the restack here, in place of a direct call. The first resource was
        // moved out of its slot beforehand so that its return can be seen.
        rig.Input.Press(Key.A);
        rig.Run.Frame();
        Assert.Equal((3, 3, 2), (bag.extraResource1, bag.extraResource2, bag.extraResource3));
        for (int n = 0; n < carried.Length; n++) Assert.Equal(BagGrid.FillSlot(bag.slots, n), carried[n].LocalPosition);
    }

    [Fact]
    public void DropResource_GivesOverflowFirstInKindOrder_ThenTheTopOfTheStack()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        var target = rig.Engine.CreateObject("Target").Transform;
        Assert.Null(bag.DropResource(target, Vector3.Zero));

        rig.Carry(bag, ResourceType.Resource2, ResourceType.Resource2);
        var top = bag.GetAttachedResources()[^1];
        (bag.extraResource1, bag.extraResource2, bag.extraResource3) = (2, 0, 1);
        var given = new List<Resource>();
        // The first three calls use up the overflow of 2 and 1, and the fourth takes from the
        // stack. The counters were set without any objects behind them, so DropResource has to
        // supply a resource for each of those, while the fourth is the very object that lay on
        // top.
        for (int i = 0; i < 4; i++) given.Add(bag.DropResource(target, Vector3.Zero)!);
        Assert.Equal([ResourceType.Resource1, ResourceType.Resource1, ResourceType.Resource3, ResourceType.Resource2], given.Select(r => r.resourceType));
        Assert.Same(top.SceneObject, given[3].SceneObject);
        Assert.All(given, r => Assert.True(r.Transform.IsChildOf(target)));
        Assert.Equal((0, 0, 0), (bag.extraResource1, bag.extraResource2, bag.extraResource3));
        Assert.Equal(["1", "2"], rig.Log.Infos.Where(l => l is "1" or "2"));
        // Counting is the caller's job.
        Assert.Equal(2, rig.Gm.resource2);
        rig.Run.Seconds(0.6);
        Assert.All(given, r => Assert.False(EngineObject.Exists(r)));
        Assert.Single(bag.GetAttachedResources());
    }

    [Fact]
    public void DropResourcesOnDeath_ScattersTheVisibleStack_AndKeepsOverflow()
    {
        var (rig, player, bag) = Setup();
        using var _rig = rig;
        var label = rig.World.Add<TextLabel>("Resource1Text");
        rig.World.Add<UI_Manager>("Hud", u => u.resource1Text = label);
        rig.Carry(bag, ResourceType.Resource1, ResourceType.Resource1, ResourceType.Resource1, ResourceType.Resource2,
            ResourceType.Resource2, ResourceType.Resource3, ResourceType.Resource3);
        bag.extraResource1 = 4;
        rig.Gm.resource1 += 4;
        rig.Run.Frame();
        // Away from the origin, the range checks below can tell a scatter around the bag from one
        // around the world's centre. The bag's position is read before the fall, for the same
        // checks.
        player.Transform.Position = new Vector3(3f, 0f, 5f);
        var place = bag.Transform.Position;
        var carried = bag.GetAttachedResources().Select(t => t.SceneObject).ToArray();

        bag.DropResourcesOnDeath(bag.Transform);
        rig.Run.Frame();
        // The stacked objects themselves are destroyed. The seven found lying afterwards are new
        // resources without a parent, at full size and with their colliders off for now.
        Assert.All(carried, o => Assert.False(EngineObject.Exists(o)));
        var lying = new List<Resource>();
        rig.Engine.FindAll(lying);
        Assert.Equal(7, lying.Count);
        // Only the stacked ones leave the totals: for Resource1 that is 7 - 3 = 4, exactly the
        // overflow the bag keeps.
        Assert.Equal((4, 0, 0), (rig.Gm.resource1, rig.Gm.resource2, rig.Gm.resource3));
        Assert.Equal(4, bag.extraResource1);
        Assert.Equal("0", label.Text);
        Assert.All(lying, r =>
        {
            Assert.Null(r.Transform.Parent);
            Assert.Equal(Vector3.One, r.Transform.LocalScale);
            Assert.False(r.GetComponent<Collider>()!.Enabled);
        });
        // By 0.6 s the scattered resources have come to rest. They lie within 2 m of the bag on
        // each axis, and the extra 0.001 allows for rounding.
        rig.Run.Seconds(0.6);
        Assert.All(lying, r =>
        {
            var p = r.Transform.Position;
            Assert.InRange(p.X, place.X - 2.001f, place.X + 2.001f);
            Assert.InRange(p.Z, place.Z - 2.001f, place.Z + 2.001f);
            Assert.Equal(0.15f, p.Y, 3);
        });
        // Just past the 3 s, before the bag (still in reach) takes them in again 0.1 s later.
        rig.Run.Seconds(2.45);
        Assert.All(lying, r => Assert.True(r.GetComponent<Collider>()!.Enabled));
    }

    [Fact]
    public void UpgradeBag_RebuildsTheGrid_AndRestacks()
    {
        var (rig, _, bag) = Setup();
        using var _rig = rig;
        rig.Carry(bag, ResourceType.Resource1, ResourceType.Resource1, ResourceType.Resource1);
        // The third resource shows the new width. In the grid two wide it lay at (-0.25, 0.75,
        // 0.25), the start of the second layer; in the grid three wide it ends the first row.
        // Capacity becomes 3 * 2 * 1 = 6.
        bag.UpgradeBag(new Vector3Int(3, 2, 1));
        Assert.Equal(6, bag.Capacity);
        var carried = bag.GetAttachedResources();
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.25f), carried[2].LocalPosition);
    }
}
