using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>The base scene while 40 resources stream into the bag and money flies into a plot the
/// character stands on: time and managed bytes per frame (each operation is 240 frames, 4 s of play).
/// Every iteration starts the same way (bag emptied, 40 resources scattered, money and plot topped up),
/// so no run ends with the money gone and the plot idle.</summary>
[Config(typeof(FrameBenchConfig))]
public class BaseBench
{
    private const int FramesPerOperation = 240;
    private BenchEngine _bench = null!;
    private Engine _engine = null!;
    private Resource[] _templates = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine(GameScenes.Main, GameScenes.Register);
        _engine = _bench.Engine;
        for (int i = 0; i < 10; i++) _engine.RunFrame(1.0 / 60);
        var gm = GameManager.instance!;
        gm.money = 1_000_000;
        var plot = gm.buildingSpawners[0];
        plot.price = 1_000_000_000;
        Player.instance!.Transform.Position = plot.Transform.Position;
        _templates = Templates.Resources(_engine);
        for (int i = 0; i < 120; i++) _engine.RunFrame(1.0 / 60);
        // Whole iterations until the JIT has settled, so the measured ones see no tier-up.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp.JitSettle)
        {
            Scatter();
            Frame();
        }
    }

    [IterationSetup]
    public void Scatter()
    {
        var bag = Player.instance!.playerBag!;
        // Empty the bag so every resource of the next run takes a slot or overflows again.
        foreach (var t in bag.GetAttachedResources().ToArray()) _engine.Destroy(t.SceneObject);
        bag.extraResource1 = bag.extraResource2 = bag.extraResource3 = 0;
        // The plot keeps taking ever larger throws; top both sides up so it never stops paying.
        var gm = GameManager.instance!;
        gm.money = 1_000_000_000;
        gm.buildingSpawners[0].spawnerData.spawnerMoney = 0;
        var centre = Player.instance.Transform.Position;
        for (int i = 0; i < 40; i++)
        {
            float a = i / 40f * MathF.Tau;
            var p = centre + new Vector3(MathF.Cos(a) * 1.5f, 0, MathF.Sin(a) * 1.5f);
            _engine.Instantiate(_templates[i % 3].SceneObject, p, Quaternion.Identity);
        }
        _engine.RunFrame(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerOperation)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerOperation; i++) _engine.RunFrame(1.0 / 60);
    }
}

/// <summary>The base scene with the character walking and nothing to pick up: the steady state.</summary>
[Config(typeof(FrameBenchConfig))]
public class BaseIdleBench
{
    private BenchEngine _bench = null!;
    private Engine _engine = null!;
    private TestInput _input = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine(GameScenes.Main, GameScenes.Register);
        _engine = _bench.Engine;
        _input = (TestInput)_bench.Services.Input;
        WarmUp.Run(300, Walking);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    /// <summary>Standing: nothing but the managers, HUD, camera and physics.</summary>
    [Benchmark]
    public void Standing()
    {
        _input.ReleaseJoystick();
        _engine.RunFrame(1.0 / 60);
    }

    /// <summary>Walking in a slow circle: footstep sounds and dust puffs included.</summary>
    [Benchmark]
    public void Walking()
    {
        float a = _frame++ * 0.01f;
        _input.SetJoystick(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f);
        _engine.RunFrame(1.0 / 60);
    }
}
