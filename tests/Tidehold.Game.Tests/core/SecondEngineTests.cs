using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

/// <summary>One process, two engines one after the other (a test run, a new game): the second behaves as the first.</summary>
[Collection(GameStatics.Name)]
public sealed class SecondEngineTests
{
    private static (int Money, long FirstId, bool Loaded) Run(int storedMoney)
    {
        var store = new MemorySaveStore();
        store.SetInt("money", storedMoney);
        using var services = EngineServices.Headless() with { SaveStore = store };
        using var engine = new Engine(services, propagateExceptions: true);
        engine.Scenes.Register("S_Test", static _ => { });
        engine.Scenes.LoadNow("S_Test");
        long firstId = engine.CreateObject("first").InstanceId;
        var gm = engine.CreateObject("GameManager").AddComponent<GameManager>();
        gm.loadGame = true;
        engine.RunFrame(0.02);
        return (gm.money, firstId, RunState.Of(engine).gameLoaded);
    }

    [Fact]
    public void ASecondEngine_LoadsItsOwnProgress_AndNumbersItsObjectsAfresh()
    {
        GameWorld.ResetStatics();
        var first = Run(100);
        // No reset in between: what the first engine knew went with it.
        var second = Run(777);
        GameWorld.ResetStatics();

        Assert.Equal((100, true), (first.Money, first.Loaded));
        Assert.Equal((777, true), (second.Money, second.Loaded));
        Assert.Equal(first.FirstId, second.FirstId);
    }
}
