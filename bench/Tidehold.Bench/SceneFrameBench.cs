using BenchmarkDotNet.Attributes;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>One headless 60 fps frame of a scene a subclass builds, measured after a warm-up that lets
/// physics, paths, pools and the JIT settle. Reports time and managed bytes per frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
public abstract class SceneFrameBench(string scene, int warmUpFrames)
{
    private BenchEngine _bench = null!;

    protected Engine Engine => _bench.Engine;

    [GlobalSetup]
    public void Setup()
    {
        _bench = new BenchEngine(scene);
        Build(_bench.Engine);
        for (int i = 0; i < warmUpFrames; i++) _bench.Engine.RunFrame(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark]
    public void Frame() => _bench.Engine.RunFrame(1.0 / 60);

    protected abstract void Build(Engine engine);
}
