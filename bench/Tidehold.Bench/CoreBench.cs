using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>One headless frame of 2,000 objects with a per-frame step, 200 running routines and
/// 300 running tweens. Reports time and managed bytes per frame in steady state.</summary>
public class CoreBench() : SceneFrameBench("Bench", 120)
{
    protected override void Build(Engine engine)
    {
        for (int i = 0; i < 2000; i++)
        {
            var o = engine.CreateObject("spinner" + i);
            o.Transform.Position = new Vector3(i % 50, 0, i / 50);
            var spinner = o.AddComponent<Spinner>();
            if (i < 200) spinner.StartRoutine(Ticker());
            if (i < 300) o.Transform.DoMove(new Vector3(0, 1000, 0), 1e7f).SetEase(Ease.Linear);
        }
    }

    private static IEnumerator<Wait> Ticker()
    {
        while (true) yield return Wait.NextFrame;
    }

    private sealed class Spinner : Component, IFrameStep
    {
        public float speed = 30f;

        public void OnFrame() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.DeltaTime * Mathx.Deg2Rad);
    }
}
