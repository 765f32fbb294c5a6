using Tidehold.Platform;

namespace Tidehold.Game.Tests.scenes;

/// <summary>What the camera shows as the base comes up behind the splash.</summary>
[Collection(GameStatics.Name)]
public sealed class OpeningViewTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-opening-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The load rebuilds the plots a returning player has built, each opening the next: none of that may swing
    /// the view to a plot (one the load then builds and removes left the plot camera looking from the ground at the
    /// world's origin until its turn ran out).</summary>
    [Theory]
    [InlineData(new[] { 1, 2 })]
    [InlineData(new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    public void FromTheFirstFrameOfTheBase_TheViewFollowsTheCharacter(int[] built)
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("money", 700);
            store.SetInt("tutorialStage", 11);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", built);
        });
        using var run = new GameRun(_folder, GameScenes.Splash, frameSeconds: 1 / 60.0, firstFrames: 0);
        run.Runner.Until(() => run.Scene == GameScenes.Main && Player.instance != null, 600, () => "the base never came");
        for (int frame = 0; frame < 240; frame++)
        {
            run.Runner.Frame();
            var brain = CameraBrain.Main(run.Engine)!;
            Assert.True(brain.LiveCamera?.Name == "FollowCamera", $"frame {frame}: {brain.LiveCamera?.Name} live, priority {brain.LiveCamera?.Priority}, follows {brain.LiveCamera?.Follow?.SceneObject.Name}");
            var player = run.Player.Transform.Position;
            Assert.True(Mathx.Flat(brain.Position - player).Length() < 16f && brain.Position.Y > 8f, $"frame {frame}: the view from {brain.Position}, the character at {player}");
        }
    }
}
