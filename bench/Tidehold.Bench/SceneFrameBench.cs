using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>One headless 60 fps frame of a scene a subclass builds, measured after a warm-up that lets
/// physics, paths, pools and the JIT settle. Reports time and managed bytes per frame.</summary>
[Config(typeof(FrameBenchConfig))]
public abstract class SceneFrameBench(string scene, int warmUpFrames)
{
    private BenchEngine _bench = null!;

    protected Engine Engine => _bench.Engine;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine(scene);
        Build(_bench.Engine);
        WarmUp.Run(warmUpFrames, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark]
    public void Frame() => _bench.Engine.RunFrame(1.0 / 60);

    protected abstract void Build(Engine engine);

    /// <summary>A flat square island of <paramref name="size"/> metres, with a water volume under and around it
    /// <paramref name="waterSize"/> across that takes whatever falls off.</summary>
    protected static void IslandInWater(Engine engine, float size, float waterSize)
    {
        var island = engine.CreateObject("Island");
        island.Transform.Position = new Vector3(0, -0.5f, 0);
        island.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        var water = engine.CreateObject("Water");
        water.Tag = "Water";
        water.Layer = PhysicsSystem.WaterLayer;
        water.Transform.Position = new Vector3(0, -2, 0);
        var waterBox = water.AddComponent<BoxCollider>();
        waterBox.Size = new Vector3(waterSize, 2, waterSize);
        waterBox.IsTrigger = true;
    }
}

/// <summary>Every frame benchmark: a median over enough iterations to be steady, bytes per frame, the ratio to
/// the smallest crowd, and warm-up iterations on top of the set-up's own warm-up.</summary>
public sealed class FrameBenchConfig : ManualConfig
{
    public FrameBenchConfig()
    {
        AddJob(Job.Default.WithWarmupCount(8).WithIterationCount(20).WithIterationTime(Perfolizer.Horology.TimeInterval.FromMilliseconds(400)));
        AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default);
        AddColumn(BenchmarkDotNet.Columns.StatisticColumn.Median);
        AddColumn(new RatioToSmallestColumn());
    }
}

/// <summary>The set-up's warm-up: at least the scene's own frames (physics and paths settle), and then
/// frames until the tiered JIT has had time to recompile the hot paths (it waits for calls to stop
/// arriving at new methods, so a fixed frame count is not enough on a slow start).</summary>
internal static class WarmUp
{
    public static readonly TimeSpan JitSettle = TimeSpan.FromSeconds(3);

    public static void Run(int sceneFrames, Action frame)
    {
        for (int i = 0; i < sceneFrames; i++) frame();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < JitSettle) frame();
    }
}
