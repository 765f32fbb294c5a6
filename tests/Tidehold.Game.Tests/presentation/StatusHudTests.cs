/*
 * Opens arena scenes from a seeded save and checks that the status HUD answers what happens to the
 * character and the enemies. Arena writes the save, loads the scene and runs two frames; each test
 * then forces an event, such as a hit or a move into the sea, and steps the runner until the HUD
 * should have changed. The HUD is reached through a static instance, so Status is read only after
 * a run exists, and Dispose resets the statics after each case.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.presentation;

/// <summary>The status HUD in a real arena: the rule taught until the first win, the health bar and the hit edge,
/// a kill at the shore, a fall into the sea.</summary>
[Collection(GameStatics.Name)]
public sealed class StatusHudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the Guid gives each one its own save folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-status-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private GameRun Arena(int arenaLevel)
    {
        // The save has to be in the folder before the run opens on it.
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("arenaLevel", arenaLevel);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
        });
        // Levels past the third go round the scenes again: level 4 gives index 3 % 3 = 0, the
        // first arena. The rule must stay hidden there too, so it hangs on the level and not on
        // the scene.
        var run = new GameRun(_folder, ArenaScenes.Names[(arenaLevel - 1) % 3]);
        run.Runner.Frames(2);
        return run;
    }

    private static StatusHud Status => UI_Manager.instance!.statusHud!;

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void TheRule_ShowsAsAnArenaStarts_OnlyUntilTheFirstWin(int arenaLevel, bool shown)
    {
        using var run = Arena(arenaLevel);
        Assert.Equal(shown, Status.ruleHint!.SceneObject.ActiveInHierarchy);
        if (shown) Assert.Equal(StatusHud.RuleText, Status.ruleHint.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRule_LeavesAtTheFirstKill_OrAfterAFewSeconds(bool kill)
    {
        using var run = Arena(1);
        var hint = Status.ruleHint!.SceneObject;
        run.Runner.Seconds(1);
        Assert.True(hint.ActiveSelf);
        if (kill)
        {
            // Raising the counter stands for a kill; one frame must be enough to hide the hint.
            run.Engine.FindFirst<EnemyCounter>()!.killedEnemyCounter = 1f;
            run.Runner.Frame();
        }
        else
        {
            // With the second already run, this stops about 0.5 s before the hint's time is up;
            // the 0.6 s below then passes it.
            run.Runner.Seconds(Status.ruleHintSeconds - 1.5);
            Assert.True(hint.ActiveSelf);
            run.Runner.Seconds(0.6);
        }
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void AHit_ShowsOnTheBarAndTheScreensEdge_AndAFallShowsTheGetUp()
    {
        using var run = Arena(2);
        var status = Status;
        var player = run.Player;
        var attacker = run.Engine.CreateObject("Attacker").Transform;
        attacker.Position = player.Transform.Position + new Vector3(0f, 0f, 2f);
        Assert.True(status.healthBar!.ActiveInHierarchy);

        // A hit of 30 takes the fill from 1 to 0.7 within a frame, while the trail still shows the
        // old value and needs up to a second to catch up.
        player.GetAttacked(attacker, 30, 0f);
        run.Runner.Frame();
        Assert.Equal(0.7f, status.healthFill!.LocalScale.X, 3);
        Assert.Equal(1f, status.healthTrail!.LocalScale.X, 3);
        Assert.True(status.hurtEdges.All(e => e.Alpha > 0.3f), "no red edge after a hit");
        run.Runner.Seconds(1);
        Assert.Equal(0.7f, status.healthTrail.LocalScale.X, 3);
        Assert.True(status.hurtEdges.All(e => e.Alpha == 0f));

        // More than the health left, so the character goes down and the bar turns into get-up
        // progress: it must gain over 0.3 in two seconds and be full once the character stands.
        player.GetAttacked(attacker, 100, 0f);
        run.Runner.Frame();
        Assert.True(status.healthCaption!.SceneObject.ActiveSelf);
        float early = status.healthFill.LocalScale.X;
        run.Runner.Seconds(2);
        Assert.True(status.healthFill.LocalScale.X > early + 0.3f, "the bar does not show the get-up coming");
        run.Runner.Until(() => !player.isDown, 400, () => "the character never got up");
        run.Runner.Frame();
        Assert.False(status.healthCaption.SceneObject.ActiveSelf);
        Assert.Equal(1f, status.healthFill.LocalScale.X);
    }

    [Fact]
    public void AnEnemyInTheWater_PopsAPlusOneThere()
    {
        using var run = Arena(2);
        run.Runner.Until(() => run.Engine.FindFirst<Enemy>() != null, 600, () => "no enemy came");
        var enemy = run.Engine.FindFirst<Enemy>()!;
        // 3 m beyond the island's edge on the +z side and below the surface.
        var sea = new Vector3(0f, -2f, ArenaScenes.IslandSize / 2f + 3f);
        enemy.Transform.Position = sea;
        var popups = new List<TextLabel>();
        run.Runner.Until(() =>
        {
            // Emptied before each search, so the list holds only the labels of the current step
            // when the wait ends.
            popups.Clear();
            run.Engine.FindAll(popups);
            return popups.Any(l => l.Text == "+1" && l.Space == TextSpace.World);
        }, 200, () => "no +1 over the water");
        Assert.True(Vector3.Distance(popups.First(l => l.Text == "+1").Transform.Position, sea) < 3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFallIntoTheSea_SaysWhatHappened_AndFadesRoundTheMoveBack(bool carrying)
    {
        using var run = Arena(2);
        var status = Status;
        var player = run.Player;
        if (carrying)
        {
            var bag = player.playerBag!;
            var copy = run.Engine.Instantiate(bag.resource1!, bag.Transform);
            // The load is only there to be counted, so its collider must not push against the
            // character.
            copy.GetComponent<Collider>()!.Enabled = false;
            bag.resourcesCount.Add(copy.Transform);
        }
        player.Transform.Position = new Vector3(0f, -2f, -ArenaScenes.IslandSize / 2f - 3f);
        run.Runner.Until(() => status.notice!.SceneObject.ActiveSelf, 100, () => "nothing said about the fall");
        Assert.Equal(carrying ? StatusHud.FellWithLoad : StatusHud.FellEmpty, status.notice!.Text);
        float darkest = 0f;
        bool darkAtMove = false;
        var spawn = ArenaScenes.SpawnPoint;
        run.Runner.Until(() =>
        {
            darkest = MathF.Max(darkest, status.dim!.Alpha);
            bool back = Vector3.Distance(Mathx.Flat(player.Transform.Position), Mathx.Flat(spawn)) < 0.5f;
            // Being back also ends the wait, so the fade is judged in the first step that finds
            // the character within 0.5 m of the spawn point, height left out.
            if (back && !darkAtMove) darkAtMove = status.dim.Alpha > 0.6f;
            return back;
        }, 400, () => "the character never came back");
        Assert.True(darkAtMove, "the move back was not hidden by the fade");
        run.Runner.Seconds(1);
        Assert.Equal(0f, status.dim!.Alpha);
        // The notice outlasts the fade: the screen is clear one second after the return, the text
        // gone by 2.5 seconds.
        run.Runner.Seconds(1.5);
        Assert.False(status.notice.SceneObject.ActiveSelf);
    }
}
