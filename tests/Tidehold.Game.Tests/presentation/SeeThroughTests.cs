using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.presentation;

/// <summary>When the character shows through what hides it: only while its head is hidden from the camera.</summary>
[Collection(GameStatics.Name)]
public sealed class SeeThroughTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-seethrough-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(0f, -14f, false)] // in the open at the start
    [InlineData(8f, -4f, false)] // in front of the exchange
    [InlineData(8f, 2.8f, false)] // behind it, the legs under the roof's edge, the head and shoulders above it
    [InlineData(8f, 2.2f, true)] // close behind it: wholly behind the house
    [InlineData(-8f, 12.5f, true)] // behind the shotgun building
    [InlineData(-8f, 15f, false)] // beyond it, in sight again
    public void TheCharacterShowsThrough_OnlyWhileItsHeadIsHidden(float x, float z, bool hidden)
    {
        GameRun.Seed(_folder, store =>
        {
            store.SetInt("tutorialStage", 20);
            store.SetBool("tutorialCompleted", true);
            store.SetIntList("spawnersID", [1, 2, 3, 4, 5]);
        });
        using var run = new GameRun(_folder);
        var figure = run.Player.GetComponent<ShowThroughFigure>()!;
        run.Player.Transform.Position = new Vector3(x, 0.05f, z);
        run.Runner.Frames(60);
        Assert.True(Mathx.Flat(run.Player.Transform.Position - new Vector3(x, 0f, z)).Length() < 0.1f, "the character stands where it was put");
        Assert.Equal(hidden, figure.HeadHiddenFrom(CameraBrain.Main(run.Engine)!.Position, run.Engine.Drawables.Meshes));
    }
}
