using System.Numerics;
using System.Text;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>
/// The same progress, seed and inputs give the same game: an arena fight played twice in one process (the second
/// run meets every cache, pool and counter the first left behind, and the physics library numbers its bodies on
/// from where the first run stopped) is the same bit for bit at every checkpoint: the state hash, the counters,
/// the bag, and the placement of every object.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class DeterminismTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-determinism-" + Guid.NewGuid().ToString("N"));

    private static readonly int[] Checkpoints = [50, 300, 800, 1500, 2200];

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AnArenaFightPlayedTwice_IsTheSameBitForBit_AtEveryCheckpoint()
    {
        var first = Fight();
        var second = Fight();
        for (int i = 0; i < Checkpoints.Length; i++)
        {
            if (first[i] == second[i]) continue;
            var differing = first[i].Split('\n').Zip(second[i].Split('\n')).Where(p => p.First != p.Second).Take(8);
            Assert.Fail($"the runs part by frame {Checkpoints[i]} of the fight:\n" + string.Join("\n", differing.Select(p => $"{p.First}\n  second run: {p.Second}")));
        }
    }

    /// <summary>A busy arena (level 12: many enemies) from the same saved progress, fought by the autopilot; the
    /// state at each checkpoint spelled out bit for bit.</summary>
    private List<string> Fight()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("money", 400);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            store.SetInt("arenaLevel", 12);
            store.SetInt("pistolLevel", 6);
        });
        var states = new List<string>();
        using var run = new GameRun(_folder, ArenaScenes.Arena3);
        var pilot = new Autopilot(run);
        int frame = 0;
        foreach (int checkpoint in Checkpoints)
        {
            for (; frame < checkpoint; frame++) pilot.Step();
            states.Add(Describe(run));
        }
        Assert.Empty(run.Log.Errors);
        return states;
    }

    private static string Describe(GameRun run)
    {
        var text = new StringBuilder();
        var gm = run.Gm;
        var bag = run.Player.playerBag!;
        text.Append($"hash {run.Engine.HashState():x16}, frame {run.Engine.Time.FrameCount}\n");
        text.Append($"money {gm.money}, resources {gm.resource1}/{gm.resource2}/{gm.resource3}, enemies {gm.enemyCount}\n");
        text.Append($"bag {bag.resourcesCount.Count}, waiting {bag.waitingResources.Count}, over {bag.extraResource1}/{bag.extraResource2}/{bag.extraResource3}\n");
        var components = new List<Component>();
        foreach (var root in run.Engine.Scenes.ActiveScene.RootObjects) Describe(text, root.Transform, "", components);
        foreach (var root in run.Engine.Scenes.Survivors.RootObjects) Describe(text, root.Transform, "survivor ", components);
        return text.ToString();
    }

    /// <summary>One line per object: its path, whether shown, its local placement's bits and the hashed state of its
    /// components.</summary>
    private static void Describe(StringBuilder text, Transform t, string path, List<Component> components)
    {
        path += t.SceneObject.Name;
        text.Append($"{path} {t.SceneObject.ActiveSelf} {Bits(t.LocalPosition)} {Bits(t.LocalRotation)}");
        components.Clear();
        t.SceneObject.GetComponents(components);
        foreach (var c in components)
        {
            if (c is not IHashedState state) continue;
            var hash = new StateHash();
            state.AddTo(ref hash);
            text.Append($" {c.GetType().Name} {hash.Value:x16}");
        }
        text.Append('\n');
        if (!t.SceneObject.ActiveSelf) return;
        for (int i = 0; i < t.ChildCount; i++) Describe(text, t.GetChild(i), path + "/", components);
    }

    private static string Bits(Vector3 v) => $"{Bits(v.X)},{Bits(v.Y)},{Bits(v.Z)}";

    private static string Bits(Quaternion q) => $"{Bits(q.X)},{Bits(q.Y)},{Bits(q.Z)},{Bits(q.W)}";

    private static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8");
}
