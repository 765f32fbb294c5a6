/*
 * Instantiates an exchange or armor building with gameLoaded on and then off, and compares the
 * height of its BuildingRise part after one frame and after 1.5 seconds. Each pass gets a fresh
 * GameWorld, so neither state leaks into the other.
 */
namespace Tidehold.Game.Tests;

[Collection(GameStatics.Name)]
public class BuildingRiseTests
{
    public static TheoryData<string> Buildings => new() { "exchange", "armor" };

    /// <summary>A building paid for in play comes up out of the ground; one rebuilt while progress loads is simply there.</summary>
    [Theory]
    [MemberData(nameof(Buildings), DisableDiscoveryEnumeration = true)]
    public void APaidBuilding_RisesFromTheGround_ARebuiltOneStands(string kind)
    {
        foreach (bool inPlay in (ReadOnlySpan<bool>)[true, false])
        {
            using var world = new GameWorld();
            var engine = world.Engine;
            var template = kind == "exchange"
                ? Templates.ExchangeBuilding(engine)
                : Templates.ArmorBuilding(engine, "Armory", "ARMOR", Palette.Trunk, Palette.Gold);
            // The flag must be set before the copy's first frame, as that frame already has to
            // show the difference: under 0.2 tall in play, full height while loading.
            RunState.Of(engine).gameLoaded = inPlay;
            var copy = engine.Instantiate(template);
            world.Run.Frame();
            var house = copy.GetComponentInChildren<BuildingRise>()!.Transform;

            if (inPlay) Assert.True(house.LocalScale.Y < 0.2f, $"{kind}: already {house.LocalScale.Y} tall");
            else Assert.Equal(1f, house.LocalScale.Y, 3);
            world.Run.Seconds(1.5);
            Assert.Equal(1f, house.LocalScale.Y, 3);
        }
    }
}
