using System.Numerics;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Desktop.Tests;

/// <summary>Tests that load the game's base scene share its class-wide singletons, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BaseSceneCollection
{
    public const string Name = "Base scene";
}

/// <summary>The base scene run headless, steered through the joystick as the desktop's keys would.</summary>
internal sealed class BaseRun : IDisposable
{
    public BaseRun()
    {
        ResetStatics();
        Services = EngineServices.Headless(7);
        Engine = new Engine(Services, propagateExceptions: true);
        GameScenes.Register(Engine);
        Engine.Scenes.LoadNow(GameScenes.Main);
        Runner = new HeadlessRunner(Engine, 1 / 50.0);
        Runner.Frames(3);
    }

    public EngineServices Services { get; }
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }
    public TestInput Input => (TestInput)Services.Input;
    public Player Player => Player.instance!;

    public static void ResetStatics() => Singletons.Reset();

    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        ResetStatics();
    }
}

[Collection(BaseSceneCollection.Name)]
public sealed class ShoreTests
{
    /// <summary>Walking straight off any shore ends in the water, which sends the character back to its spawn.</summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(0f, 1f)]
    public void WalkingOffEachShore_EndsInTheWaterAndBackAtTheSpawn(float x, float z)
    {
        using var run = new BaseRun();
        run.Input.SetJoystick(x, z);
        float lowest = float.PositiveInfinity, farthest = 0f;
        run.Runner.Until(() =>
        {
            var p = run.Player.Transform.Position;
            lowest = MathF.Min(lowest, p.Y);
            farthest = MathF.Max(farthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
            return run.Player.Transform.ChildCount > 0 && !run.Player.Transform.GetChild(0).SceneObject.ActiveSelf;
        }, 800, () => $"never fell in: at {run.Player.Transform.Position}, farthest {farthest}");
        Assert.True(lowest < -0.5f, $"went under while still above the water, lowest {lowest}");
        run.Input.ReleaseJoystick();
        Assert.True(farthest < MainScene.IslandSize / 2f + 4f, $"walked {farthest} m out over the sea");
        run.Runner.Until(() => Vector3.Distance(run.Player.Transform.Position, MainScene.SpawnPoint) < 1f, 600,
            () => $"not back at the spawn: at {run.Player.Transform.Position}");
    }
}
