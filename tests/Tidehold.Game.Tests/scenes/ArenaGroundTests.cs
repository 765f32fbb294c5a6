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
    [InlineData(ArenaScenes.Arena1, 5.8f, -3.9f)]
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

    /// <summary>In the channel the character is hidden but still within the enemies' reach: a knockback that is still
    /// under way when the water gives the character back must not carry it back over the channel, where it would
    /// drop through the water it never left and on down past the ground.</summary>
    [Fact]
    public void KnockedBackAsTheWaterGivesItBack_TheCharacterComesBackAtTheSpawn()
    {
        using var run = new GameRun(_folder, ArenaScenes.Arena3);
        var player = run.Player;
        player.Transform.Position = new Vector3(-2.5f, 0.02f, -2.5f);
        run.Input.SetJoystick(0f, 1f);
        run.Runner.Until(() => !player.Transform.GetChild(0).SceneObject.ActiveSelf, 200, () => "never fell in");
        run.Input.ReleaseJoystick();
        var attacker = run.Engine.CreateObject("Attacker").Transform;
        attacker.Position = player.Transform.Position + new Vector3(1f, 0f, -1f);
        run.Runner.Seconds(player.playerSpawnTimeAfterDeath - 0.2f);
        player.Knockback(attacker, 1f);
        run.Runner.Seconds(2);
        var at = player.Transform.Position;
        Assert.True(at.Z < -5f && at.Y > -0.1f, $"the character is at {at}, not back at the spawn");
    }
}
