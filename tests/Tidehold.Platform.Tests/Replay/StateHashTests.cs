/*
 * Checks that Engine.HashState gives equal hashes for two scenes built alike, and a new one after
 * each change to transforms, component state, activity, the random source, the frame count or the
 * set of objects. Scene builds the engine under test, and Counter feeds its own value into the
 * hash through IHashedState.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Replay;

public sealed class StateHashTests
{
    private sealed class Counter : Component, IHashedState
    {
        public int Value;

        void IHashedState.AddTo(ref StateHash hash) => hash.Add(Value);
    }

    /// <summary>
    /// The counter sits on an inactive object, so the test can show that hidden state is hashed
    /// too.
    /// </summary>
    private static (TestEngine Test, SceneObject Child, Counter Counter) Scene(int seed = 1)
    {
        var t = new TestEngine(seed);
        var root = t.Object("root");
        var child = t.Object("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var counter = t.Object("hidden", root.Transform).AddComponent<Counter>();
        counter.SceneObject.SetActive(false);
        t.Run.Frames(2);
        return (t, child, counter);
    }

    [Fact]
    public void TheSameSceneHashesAlike_AndEveryPartOfTheStateCounts()
    {
        var (a, aChild, aCounter) = Scene();
        var (b, _, _) = Scene();
        using var _a = a;
        using var _b = b;
        ulong start = a.Engine.HashState();
        Assert.Equal(start, b.Engine.HashState());
        using (var other = Scene(seed: 2).Test) Assert.NotEqual(start, other.Engine.HashState());

        var seen = new HashSet<ulong> { start };
        // Changes pile up on the same engine, and each hash must differ from all the earlier ones,
        // not just the last. A step that restored an earlier state would therefore fail.
        void Changed(string what, Action change)
        {
            change();
            Assert.True(seen.Add(a.Engine.HashState()), $"{what} left the hash as it was");
        }
        Changed("a move", () => aChild.Transform.LocalPosition = new Vector3(1, 2, 3.0001f));
        Changed("-0 for 0", () => aChild.Transform.LocalPosition = new Vector3(1, 2, -0f));
        Changed("a turn", () => aChild.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0, 0));
        Changed("a counter on a hidden object", () => aCounter.Value = 5);
        Changed("showing it", () => aCounter.SceneObject.SetActive(true));
        Changed("a random draw", () => a.Engine.Random.Range(0, 10));
        Changed("a frame", () => a.Run.Frames(1));
        Changed("a new object", () => a.Object("late"));
    }
}
