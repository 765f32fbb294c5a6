namespace Tidehold.Game.Tests.scenes;

/// <summary>The whole tutorial played from an empty data folder by the autopilot, and the same play cut at each
/// stage and carried on by a new program run on the saved data.</summary>
[Collection(GameStatics.Name)]
public sealed class AutopilotTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-autopilot-" + Guid.NewGuid().ToString("N"));

    /// <summary>Frames of 1/50 s: the tutorial is a few minutes of play.</summary>
    private const int MaxFrames = 60_000;

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private static bool Finished() => GameManager.instance is { tutorialCompleted: true } gm && gm.tutorialStage > 10;

    [Fact]
    public void ANewPlayer_FollowingTheArrows_FinishesTheTutorial()
    {
        using var run = new GameRun(_folder);
        var pilot = new Autopilot(run);
        int frames = pilot.PlayUntil(Finished, MaxFrames);
        Console.WriteLine($"tutorial finished after {frames} frames, {run.Engine.Time.TimeSinceStart:0} s of game time");
        Assert.True(run.Engine.FindFirst<RealTutorialController>()!.finishedTutorial);
        // The end is said, and the arrow goes on pointing.
        Assert.Equal(RealTutorialController.FinishedText, run.Hud.statusHud!.notice!.Text);
        Assert.True(run.Hud.statusHud.notice.SceneObject.ActiveSelf);
        run.Runner.Frames(5);
        Assert.True(run.Engine.FindFirst<GoalGuide>()!.arrowIndicator!.ActiveInHierarchy || run.Engine.FindFirst<GoalGuide>()!.marker!.ActiveInHierarchy);
        Assert.Equal(2, run.Gm.arenaLevel);
        Assert.Equal(2, run.Gm.pistolLevel);
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>The checkpoint a restart at each saved stage resumes from: its stage and, where fixed, its money.</summary>
    private static (int Stage, int? Money) Checkpoint(int saved) => saved switch
    {
        2 => (2, 100),
        3 or 4 or 5 => (3, 50),
        6 or 7 => (7, 50),
        _ => (saved, null),
    };

    [Fact]
    public void CutAtEveryStage_ANewRunOnTheSavedData_CarriesOnToTheEnd()
    {
        var run = new GameRun(_folder);
        try
        {
            int restarts = 0;
            for (int stage = 2; stage <= 11; stage++)
            {
                int wanted = stage;
                var pilot = new Autopilot(run);
                pilot.PlayUntil(() => run.Gm.tutorialStage >= wanted, MaxFrames);
                if (Finished()) break;
                // In an arena the cut comes once the chest is open: a load that a fall into the sea scattered at the
                // landing lies on the way there, and it is all the money the last stage has to come from.
                if (Array.IndexOf(ArenaScenes.Names, run.Scene) >= 0) pilot.PlayUntil(() => run.Engine.FindFirst<Chest>() is not { chestOpened: false }, MaxFrames);
                // The program ends here (an owed save is written as it goes) and starts again on the same folder.
                int saved = run.Gm.tutorialStage;
                // Pieces still flying into the bag count once they land: a cut before then loses them.
                var gm = run.Gm;
                run.Input.ReleaseJoystick();
                run.Runner.Until(() => gm.resource1 + gm.resource2 + gm.resource3 >= run.Player.playerBag!.resourcesCount.Count, 600, () => "pickups still flying");
                Console.WriteLine($"cut at saved stage {saved} in {run.Scene}, {run.Engine.Time.TimeSinceStart:0} s");
                run.Dispose();
                run = new GameRun(_folder);
                restarts++;
                run.Runner.Frames(2);
                var (resumeStage, money) = Checkpoint(saved);
                Assert.Equal(resumeStage, run.Gm.tutorialStage);
                if (money is int m) Assert.Equal(m, run.Gm.money);
                // The next cut comes at the stage after this one, wherever the checkpoint put the player back.
                stage = saved;
            }
            new Autopilot(run).PlayUntil(Finished, MaxFrames);
            Assert.True(restarts >= 5, $"only {restarts} restarts");
            Assert.Empty(run.Log.Errors);

            // After the tutorial a restart rebuilds the finished base.
            run.Runner.Seconds(1.5);
            run.Dispose();
            run = new GameRun(_folder);
            run.Runner.Frames(3);
            Assert.True(run.Engine.FindFirst<RealTutorialController>()!.finishedTutorial);
            Assert.Contains(1, run.Gm.spawnersID);
            Assert.Contains(2, run.Gm.spawnersID);
            Assert.Equal(WeaponType.Pistol, run.Player.playerWeapon!.weaponType);
        }
        finally
        {
            run.Dispose();
        }
    }
}
