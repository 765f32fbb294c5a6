/*
 * Sends resources, money and money piles on their flights in a play rig and checks what each
 * flight leaves behind. The usual path is to place a pickup, start a move, hop or collider reset
 * on it, run time past the end, and then read position, scale, collider, sounds and effects. Setup
 * parks the player far away, so a flight into the bag happens because the test asked for it and
 * not because of a touch. The rig uses static game state, so the class joins the GameStatics
 * collection, whose classes do not run in parallel, and each test disposes its rig.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.carrying;

[Collection(GameStatics.Name)]
public sealed class PickupTests
{
    /// <summary>
    /// The caller owns the returned rig and has to dispose it, which the tests do through a using
    /// on _rig. Three frames run first, so the player and its bag are up before a test uses them.
    /// </summary>
    private static (PlayRig Rig, Player Player) Setup()
    {
        var rig = new PlayRig();
        // Far from everything the tests place, so the bag's trigger stays out of it.
        var player = rig.Character(new Vector3(30f, 0f, 30f));
        rig.Run.Frames(3);
        return (rig, player);
    }

    [Fact]
    public void ResourceFlyingIntoTheBag_IsReparentedAtOnce_ShrinksWithColliderOff_AndPlaysItsArrival()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var bag = player.playerBag!.Transform;
        var r = rig.Resource(ResourceType.Resource1, new Vector3(26f, 0f, 30f));
        rig.Run.Frame();
        var before = r.Transform.Position;
        r.MoveToTarget(bag, new Vector3(0f, 1f, 0f), destroyOnReach: false);
        Assert.Same(bag, r.Transform.Parent);
        // Taking the bag as parent must not move the resource in the world: the flight has to
        // start where it lay.
        Assert.Equal(before.X, r.Transform.Position.X, 4);
        Assert.False(r.GetComponent<Collider>()!.Enabled);

        // The two waits bracket the landing. At 0.25 s the resource is still in the air and
        // silent; by 0.55 s it has landed and given its feedback exactly once.
        rig.Run.Seconds(0.25);
        Assert.Equal(0, rig.Sounds("Pickup"));
        rig.Run.Seconds(0.3);
        Assert.Equal(new Vector3(0f, 1f, 0f), r.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f), r.Transform.LocalScale);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, r.Transform.LocalRotation), 2);
        Assert.Equal(1, rig.Sounds("Pickup"));
        Assert.Equal(1, rig.Effects("ResourceReceive"));
        Assert.Equal([40L], rig.Haptics.Vibrations);
        Assert.True(EngineObject.Exists(r));
    }

    [Fact]
    public void OverflowFlightIntoTheBag_PlaysTheArrival_ThenDestroysTheResource()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var r = rig.Resource(ResourceType.Resource2, new Vector3(26f, 0f, 30f));
        rig.Run.Frame();
        r.MoveToTarget(player.playerBag!.Transform, Vector3.Zero, destroyOnReach: true);
        rig.Run.Seconds(0.6);
        Assert.False(EngineObject.Exists(r));
        Assert.Equal(1, rig.Sounds("Pickup"));
        Assert.Equal(1, rig.Effects("ResourceReceive"));
    }

    [Fact]
    public void ResourceFlyingToABuilding_ScalesToOne_WithoutPickupFeedback()
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        var point = rig.Engine.CreateObject("Point");
        point.Transform.Position = new Vector3(-5f, 1f, 0f);
        var r = rig.Resource(ResourceType.Resource3, new Vector3(0f, 0f, 0f));
        // Half size is the scale a resource has in the bag. Starting from it shows that the flight
        // grows the resource back; one already at full size would pass without any scaling.
        r.Transform.LocalScale = new Vector3(0.5f);
        rig.Run.Frame();
        r.MoveToTarget(point.Transform, Vector3.Zero, destroyOnReach: false);
        rig.Run.Seconds(0.6);
        Assert.Equal(Vector3.One, r.Transform.LocalScale);
        Assert.Equal(point.Transform.Position, r.Transform.Position);
        Assert.True(r.GetComponent<Collider>()!.Enabled);
        Assert.Equal(0, rig.Sounds("Pickup"));
        Assert.Equal(0, rig.Effects("ResourceReceive"));
    }

    [Fact]
    public void APickupDestroyedInFlight_NeverArrives()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var r = rig.Resource(ResourceType.Resource1, new Vector3(26f, 0f, 30f));
        rig.Run.Frame();
        r.MoveToTarget(player.playerBag!.Transform, Vector3.Zero, destroyOnReach: false);
        // The resource goes at 0.2 s, before landing, and the next 0.5 s run beyond the landing
        // time, so an arrival still pending for the destroyed object would be heard.
        rig.Run.Seconds(0.2);
        rig.Engine.Destroy(r.SceneObject);
        rig.Run.Seconds(0.5);
        Assert.Equal(0, rig.Sounds("Pickup"));
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("Untagged", 0)]
    public void MoneyArriving_ShowsItsPopupAndEffect_OnlyAtATargetTaggedPlayer(string tag, int expected)
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var target = rig.Engine.CreateObject("Target");
        target.Tag = tag;
        var money = rig.Engine.Instantiate(player.moneyObj!, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        money.MoveToTarget(target.Transform, Vector3.Zero, destroyOnReach: false);
        rig.Run.Seconds(0.6);
        var popups = new List<RiseAndFade>();
        rig.Engine.FindAll(popups);
        Assert.Equal(expected, popups.Count);
        Assert.Equal(expected, rig.Effects("CashReceive"));
        // Money that reaches the player is destroyed although destroyOnReach is false, while at
        // another target it stays. An expected count of 1 therefore goes with Exists being false.
        Assert.Equal(expected == 0, EngineObject.Exists(money));
    }

    [Fact]
    public void MoneyPileArriving_AnywhereShowsPopupEffectVibrationAndSound()
    {
        var (rig, player) = Setup();
        using var _rig = rig;
        var stack = rig.Engine.CreateObject("Stack");
        var pile = rig.Engine.Instantiate(Templates.MoneyPile(rig.Engine), new Vector3(2f, 0f, 0f), Quaternion.Identity);
        pile.MoveToTarget(stack.Transform, new Vector3(0.35f, 0f, 0f), destroyOnReach: false);
        rig.Run.Seconds(0.6);
        Assert.Equal(new Vector3(0.35f, 0f, 0f), pile.Transform.LocalPosition);
        Assert.Equal(1, rig.Sounds("PickupMoney"));
        Assert.Equal([30L], rig.Haptics.Vibrations);
        var effects = new List<FxProbe>();
        rig.Engine.FindAll(effects);
        // The effect belongs at the player's receive point, not at the stack the pile flew to.
        // Single also fails if there is a second CashReceive effect.
        Assert.Equal(player.moneySpawn_ReceivePoint!.Position, effects.Single(e => e.Name == "CashReceive").Transform.Position);
        var popups = new List<RiseAndFade>();
        rig.Engine.FindAll(popups);
        Assert.Single(popups);
    }

    [Fact]
    public void SpawnJump_HopsToItsTargetInHalfASecond_WhateverTheFlightDuration()
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        var r = rig.Resource(ResourceType.Resource1, new Vector3(2f, 0f, 2f));
        // If the hop used this duration, it would still be under way after the 30 frames below.
        r.flyDuration = 3f;
        rig.Run.Frame();
        // The target is the resource's own position, so the hop goes straight up and down. Its
        // height is sampled once a frame and can miss the exact top, hence the comparison to one
        // decimal.
        r.SpawnJump(r.Transform.Position);
        float peak = 0f;
        for (int i = 0; i < 30; i++)
        {
            rig.Run.Frame();
            peak = MathF.Max(peak, r.Transform.Position.Y);
        }
        Assert.Equal(2.5f, peak, 1);
        Assert.Equal(new Vector3(2f, 0f, 2f), r.Transform.Position);
        Assert.False(r.Transform.IsTweening());
    }

    [Fact]
    public void ResetTrigger_KeepsTheColliderOffForThreeSecondsAfterEachStart()
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        var r = rig.Resource(ResourceType.Resource1, new Vector3(2f, 0f, 2f));
        var collider = r.GetComponent<Collider>()!;
        // The starts are at 0 and 2 s, the checks at 2.5, 3.1 and 5.1 s. The second call neither
        // cancels nor extends the first wait, and when its own wait ends at 5 s the collider
        // simply stays on.
        r.ResetTrigger();
        rig.Run.Seconds(2);
        r.ResetTrigger();
        rig.Run.Seconds(0.5);
        Assert.False(collider.Enabled);
        // The first run's wait ends three seconds after its own start and switches it back on.
        rig.Run.Seconds(0.6);
        Assert.True(collider.Enabled);
        rig.Run.Seconds(2);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void AResourceFirstRunning_StopsCharacterAndResourceLayersColliding()
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        rig.Resource(ResourceType.Resource2, Vector3.Zero);
        rig.Run.Frame();
        Assert.True(rig.Engine.Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Resource));
    }

    [Theory]
    [InlineData(ResourceType.Resource1, 5, "Wood")]
    [InlineData(ResourceType.Resource2, 10, "Stone")]
    [InlineData(ResourceType.Resource3, 20, "Crystal")]
    public void ResourceTemplates_CarryTheirKindPriceAndPickupLayer(ResourceType kind, int price, string name)
    {
        // No frame runs here, so the values have to be in place as soon as the template is made.
        using var rig = new PlayRig();
        var template = Templates.Resource(rig.Engine, kind);
        Assert.Equal((kind, price, name, Layers.Resource), (template.resourceType, template.exchangePrice, template.Name, template.SceneObject.Layer));
        Assert.True(template.GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void APileOfLyingResources_MakesNoTriggerContactsAmongItself()
    {
        var (rig, _) = Setup();
        using var _rig = rig;
        var heard = new List<string>();
        // Twelve resources 0.2 apart span 2.2 m, with the three kinds alternating. The listeners
        // share one list, so a single contact anywhere in the pile fails the test.
        for (int i = 0; i < 12; i++)
            rig.Resource((ResourceType)(i % 3), new Vector3(i * 0.2f, 0f, 0f)).SceneObject.AddComponent<Listener>().heard = heard;
        rig.Run.Frames(5);
        Assert.True(heard.Count == 0, string.Join(",", heard.Distinct()));
    }

    /// <summary>
    /// Notes a contact only if the other collider belongs to a resource, so touching anything else
    /// does not count. It hears both enter and stay, so an overlap shows up whichever of the two
    /// reports it.
    /// </summary>
    private sealed class Listener : Component, ITriggerEnterHandler, ITriggerStayHandler
    {
        public List<string> heard = [];
        public void OnTriggerEnter(Collider other) => Hear(other);
        public void OnTriggerStay(Collider other) => Hear(other);

        private void Hear(Collider other)
        {
            if (other.GetComponent<Resource>() != null) heard.Add(other.Name);
        }
    }
}
