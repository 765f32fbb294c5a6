/*
 * Drops the player at chosen spots in two arenas and checks that the ground holds it, with a
 * separate temporary folder for each case.
 */
using System.Numerics;

namespace Tidehold.Game.Tests.scenes;

[Collection(GameStatics.Name)]
public sealed class ArenaGroundTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tidehold-arena-ground-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameWorld.ResetStatics();
        // Deleting a folder that was never created would throw.
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(ArenaScenes.Arena1, 5.8f, 5.9f)]
    [InlineData(ArenaScenes.Arena3, 5.8f, 5.9f)]
    [InlineData(ArenaScenes.Arena3, -9f, -6f)]
    [InlineData(ArenaScenes.Arena3, 7f, 0f)]
    [InlineData(ArenaScenes.Arena3, -7f, 0f)]
    public void TheCharacterStandsOnTheGround(string scene, float x, float z)
    {
        using var run = new GameRun(_folder, scene);
        run.Player.Transform.Position = new Vector3(x, 0.5f, z);
        run.Runner.Seconds(2);
        // Two seconds of falling through a gap would end far below −0.1.
        Assert.InRange(run.Player.Transform.Position.Y, -0.1f, 0.6f);
    }
}
