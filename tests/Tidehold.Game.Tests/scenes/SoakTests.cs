/*
 * Plays the game by autopilot for hours of game time and fails as soon as an invariant breaks. The
 * test first finishes the tutorial, then steps frame by frame: scene changes and stalled progress
 * are looked at on every frame, the costlier state checks about once per game second. On each
 * return to the base it drops the recorded service output and samples object count and managed
 * memory, and the end of the run compares those samples for growth. BagAtRest must hold before
 * AssertBagAgrees is called, because items in motion would upset the comparison.
 */
using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>A long run, played only when its environment variable is set.</summary>
public abstract class LongRunFactAttribute : FactAttribute
{
    protected LongRunFactAttribute(string variable)
    {
        // Setting Skip makes xUnit report the test as skipped instead of running it. An unset and
        // an empty variable both skip, while any other text, even "0", lets it run.
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 })
            Skip = $"a long run: set {variable}=1 to play it";
    }
}

/// <summary>Runs only when TIDEHOLD_SOAK is set (for example <c>TIDEHOLD_SOAK=1 dotnet test --filter Soak</c>).</summary>
public sealed class SoakFactAttribute() : LongRunFactAttribute("TIDEHOLD_SOAK");

/// <summary>The autopilot plays on after the tutorial, round after round, for two hours of game time, with the
/// game's invariants checked throughout.</summary>
[Collection(GameStatics.Name)]
public sealed class SoakTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [SoakFact]
    public void TwoHoursOfRounds_KeepEveryInvariant()
    {
        // Parsed with the invariant culture, so "0.5" means half an hour on every machine. A
        // missing or unreadable value falls back to two hours.
        double hours = double.TryParse(Environment.GetEnvironmentVariable("TIDEHOLD_SOAK_HOURS"), System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 2.0;
        using var run = new GameRun(_folder);
        var pilot = new Autopilot(run);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The run starts from an unseeded folder, so the tutorial has to be played through first.
        // Its time counts towards the total, since the loop compares time since the engine's
        // start.
        pilot.PlayUntil(() => run.Gm.tutorialCompleted, 60_000);
        int trips = 0, frames = 0;
        string last = run.Scene;
        double sceneStart = 0, nextCheck = 0;
        var objects = new List<int>();
        int lastLevel = run.Gm.arenaLevel;
        // Time of the last change of arena level, which stands for a win. It starts here, after
        // the tutorial, so the tutorial does not count as a stall.
        double lastWin = run.Engine.Time.TimeSinceStart;
        var memory = new List<long>();
        while (run.Engine.Time.TimeSinceStart < hours * 3600)
        {
            pilot.Step();
            frames++;
            double now = run.Engine.Time.TimeSinceStart;
            if (run.Scene != last)
            {
                last = run.Scene;
                sceneStart = now;
                trips++;
                if (last == GameScenes.Main)
                {
                    // The test's recording services keep every line, sound and event; only the game is measured.
                    Assert.Empty(run.Log.Errors);
                    // Comes after the error check, so clearing the log cannot hide an error logged
                    // since the last one.
                    ForgetRecordings(run);
                    // The second collection reclaims what the finalizers run in between have let
                    // go, so the memory sample holds only what is still reachable.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    GC.Collect();
                    objects.Add(CountObjects(run.Engine));
                    memory.Add(GC.GetTotalMemory(forceFullCollection: true));
                }
            }
            if (run.Gm.arenaLevel != lastLevel)
            {
                lastLevel = run.Gm.arenaLevel;
                lastWin = now;
            }
            // 1200 s is 20 minutes of game time without a new arena level. What follows only
            // gathers the state for the failure message.
            if (now - lastWin >= 1200)
            {
                var left = new List<Enemy>();
                run.Engine.FindAll(left);
                var p = Player.instance;
                string state = p == null ? "no character" :
                    $"down {p.isDown}, ragdolled {p.isRagdolled}, shown {p.SceneObject.ActiveInHierarchy}, body shown {(p.Transform.ChildCount > 0 && p.Transform.GetChild(0).SceneObject.ActiveSelf)}, " +
                    $"walking {p.GetComponent<CharacterMovement>()?.Enabled}, controller {p.GetComponent<CharacterController>()?.Enabled}, health {p.currentHealth}, timers {p.getUpTimer}/{p.animTimer}/{p.getUpDuration}, time scale {run.Engine.Time.TimeScale}, boat travelling {run.Engine.FindFirst<Boat>()?.IsTravelling}, " +
                    $"stick {run.Input.Joystick}, tweening {p.Transform.IsTweening()}, grounded {p.GetComponent<CharacterController>()?.IsGrounded}, chest {run.Engine.FindFirst<EnemyCounter>()?.chest?.Transform.Position}";
                var touching = new List<Collider>();
                if (p != null) run.Engine.Physics.OverlapSphere(p.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f), 1.2f, PhysicsSystem.DefaultRaycastLayers, touching);
                // With no character the list stays empty, so the filter that reads p never runs.
                // Triggers and the character's own colliders are left out, leaving what could be
                // blocking it.
                state += ", touching " + string.Join(", ", touching.Where(c => !c.IsTrigger && !c.Transform.IsChildOf(p!.Transform)).Select(c => $"{c.SceneObject.Name} at {c.Transform.Position} scale {c.Transform.LossyScale.X:0.0}"));
                Assert.Fail($"no arena won for 20 minutes of play, stuck {pilot.Doing} in {run.Scene} at {Player.instance?.Transform.Position} ({state}); enemies: "
                    + string.Join("; ", left.Select(e => $"at {e.Transform.Position} down {e.isDown} stunned {e.isStunned} hips {e.hips?.Position}")));
            }
            if (now < nextCheck) continue;
            // nextCheck - 1 is the time of the previous check, so this prints once for each 300 s
            // boundary passed: checks at 299.5 and 300.5 give 0 and 1, and a line is written.
            if ((int)(now / 300) != (int)((nextCheck - 1.0) / 300))
                Console.WriteLine($"soak {now:0} s: {run.Scene}, {pilot.Doing}, arena level {run.Gm.arenaLevel}, money {run.Gm.money}, at {Player.instance?.Transform.Position}, weapon panel {UI_Manager.instance?.weaponUpgrades?.ActiveSelf}, selected {run.Gm.selectedWeaponUpgrade}, pistol price {run.Gm.playerWeapons.FirstOrDefault()?.upgradePrice}");
            nextCheck = now + 1.0;
            var gm = run.Gm;
            Assert.Empty(run.Log.Errors);
            Assert.True(gm.money >= 0 && gm.exchangeMoney >= 0 && gm.resource1 >= 0 && gm.resource2 >= 0 && gm.resource3 >= 0,
                $"a counter below zero at {now:0} s: money {gm.money}, exchange {gm.exchangeMoney}, resources {gm.resource1}/{gm.resource2}/{gm.resource3}");
            // The first four seconds in a scene are left out, and so is any moment when items or
            // the character are in motion.
            if (now - sceneStart > 4 && BagAtRest(run)) AssertBagAgrees(run, now, pilot.Doing + " in " + run.Scene);
            if (Sunk(run) is { } sunk) Assert.Fail($"at {now:0.00} s in {run.Scene} ({pilot.Doing}): {sunk}");
        }
        // Min and Max throw on an empty list, so the run must have come back to the base at least
        // once.
        Console.WriteLine($"soak: {run.Engine.Time.TimeSinceStart / 3600:0.00} h of game time in {frames} frames, {clock.Elapsed.TotalSeconds:0} s wall; "
            + $"{trips} scene changes, arena level {run.Gm.arenaLevel}, plots {string.Join(",", run.Gm.spawnersID)}, pistol level {run.Gm.pistolLevel}, armor level {run.Gm.playerArmorLevel}; "
            + $"objects in the base {objects.Min()}..{objects.Max()}, managed memory {memory.Min() / 1e6:0.0}..{memory.Max() / 1e6:0.0} MB; state hash {run.Engine.HashState():x16}");
        Assert.True(run.Gm.arenaLevel > 5, "rounds were played");
        // Flat: the base holds what the plots built, no more after every round; memory does not creep.
        Assert.True(objects[^1] - objects[objects.Count / 2] < 50, $"objects grow: {string.Join(",", objects)}");
        // Compares the last sample with the middle one, so growth in the first half is allowed.
        // With nine samples, the ninth may exceed the fifth by less than 20 MB.
        Assert.True(memory[^1] - memory[memory.Count / 2] < 20_000_000, $"memory grows: {string.Join(",", memory)}");
    }

    /// <summary>
    /// Scratch lists shared by the checks. Each is cleared before it is filled, so no hit or enemy
    /// carries over from an earlier check.
    /// </summary>
    private static readonly List<RaycastHit> s_hits = [];
    private static readonly List<Enemy> s_enemies = [];

    /// <summary>
    /// Who is where nothing should be: the character or an enemy more than a metre under the island's ground
    /// (inside it or through it), or the character shown below where the water takes it (it fell through the water
    /// without being caught). The character hidden in the water is left out: it is being given back.
    /// </summary>
    private static string? Sunk(GameRun run)
    {
        // Scenes without an "Island" root holding a "Ground" child are not checked at all.
        var ground = run.Engine.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == "Island")?.Transform.Find("Ground");
        if (ground == null) return null;
        var player = Player.instance;
        if (player != null && player.SceneObject.ActiveInHierarchy && player.Transform.GetChild(0).SceneObject.ActiveSelf)
        {
            var at = player.isRagdolled && player.ragdoll?.Hips is { } hips ? hips.Position : player.Transform.Position;
            // The water limit is -1.2 - 0.8 = -2.0, so a character at -2.1 fails even where no
            // ground lies above it.
            if (at.Y < WaterTop - 0.8f || Under(run.Engine, ground, at))
                return $"the character is at {at} (down {player.isDown}, ragdolled {player.isRagdolled})";
        }
        s_enemies.Clear();
        run.Engine.FindAll(s_enemies);
        foreach (var enemy in s_enemies)
        {
            var at = enemy.isDown && enemy.hips != null ? enemy.hips.Position : enemy.Transform.Position;
            if (Under(run.Engine, ground, at)) return $"an enemy is at {at} under the ground (down {enemy.isDown})";
        }
        return null;
    }

    /// <summary>The top of every water volume.</summary>
    private const float WaterTop = -1.2f;

    /// <summary>
    /// Casts a ray from height 10 down to -10 through the point's column and looks at every hit,
    /// not just the nearest. With ground at 0, a body at -1.2 is under it and one at -0.9 is not.
    /// Over open water nothing is hit and the answer is false.
    /// </summary>
    private static bool Under(Engine engine, Transform ground, System.Numerics.Vector3 at)
    {
        s_hits.Clear();
        engine.Physics.RaycastAll(new System.Numerics.Vector3(at.X, 10f, at.Z), -System.Numerics.Vector3.UnitY, 20f, 1 << Island.GroundLayer, s_hits, QueryTriggerInteraction.Ignore);
        foreach (var hit in s_hits)
            if (hit.Collider.Transform.IsChildOf(ground) && at.Y < hit.Point.Y - 1f) return true;
        return false;
    }

    /// <summary>
    /// The casts need the run to use the recording services, and any other backend would throw
    /// here.
    /// </summary>
    private static void ForgetRecordings(GameRun run)
    {
        run.Log.Clear();
        ((RecordingAudioBackend)run.Services.Audio).ClearRequests();
        ((RecordingAnalytics)run.Services.PublisherAnalytics).Clear();
        ((RecordingAnalytics)run.Services.GameAnalytics).Clear();
        ((RecordingHaptics)run.Services.Haptics).Clear();
    }

    private static int CountObjects(Engine engine)
    {
        int n = 0;
        foreach (var root in engine.Scenes.ActiveScene.RootObjects) n += Count(root.Transform);
        // Survivors live outside the active scene, so leaving them out would miss objects piling
        // up across loads.
        foreach (var root in engine.Scenes.Survivors.RootObjects) n += Count(root.Transform);
        return n;
    }

    /// <summary>
    /// Counts the transform itself and, by recursion, everything below it: a root with two
    /// childless children gives 3.
    /// </summary>
    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>Nothing on its way into or out of the bag, and the character ashore and up.</summary>
    private static bool BagAtRest(GameRun run)
    {
        var player = Player.instance;
        if (player == null || !player.SceneObject.ActiveInHierarchy || player.isDown) return false;
        var bag = player.playerBag!;
        if (bag.waitingResources.Count > 0) return false;
        // An attached item still being tweened is on its way, so the bag does not count as
        // settled.
        foreach (var r in bag.GetAttachedResources())
            if (run.Engine.Tweens.IsTweening(r)) return false;
        return !run.Engine.FindFirst<Boat>()!.IsTravelling;
    }

    /// <summary>
    /// For each kind, the items in the bag plus the overflow must equal the game manager's counter:
    /// 20 attached and 4 over need a count of 24. Vanishing items are passed over, and the resource
    /// type serves as the index, so its values must stay within 0 to 2 and in the order of the
    /// counters.
    /// </summary>
    private static void AssertBagAgrees(GameRun run, double now, string doing)
    {
        var gm = run.Gm;
        var bag = Player.instance!.playerBag!;
        Span<int> seen = stackalloc int[3];
        foreach (var t in bag.GetAttachedResources())
            if (t.GetComponent<Resource>() is { Vanishing: false } r) seen[(int)r.resourceType]++;
        int[] counted = [gm.resource1, gm.resource2, gm.resource3];
        int[] extra = [bag.extraResource1, bag.extraResource2, bag.extraResource3];
        for (int k = 0; k < 3; k++)
            Assert.True(seen[k] + extra[k] == counted[k], $"at {now:0.00} s ({doing}) kind {k}: {seen[k]} in the bag and {extra[k]} over, but {counted[k]} counted");
    }
}
