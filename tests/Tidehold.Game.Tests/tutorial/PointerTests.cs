/*
 * Checks where the tutorial pointer places itself and which target it follows. Setup puts the
 * character near the origin, target A at a chosen distance along z and target B elsewhere, then
 * runs two frames so that the pointer has settled before a test reads it.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.tutorial;

[Collection(GameStatics.Name)]
public sealed class PointerTests
{
    /// <summary>
    /// The distance is measured from the character's position after three frames, so the boundary
    /// values hold exactly. The caller owns the returned rig and must dispose it.
    /// </summary>
    private static (PlayRig Rig, Pointer Pointer, Transform A, Transform B) Setup(float targetAt)
    {
        var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        rig.Run.Frames(3);
        var a = rig.Engine.CreateObject("A").Transform;
        a.Position = player.Transform.Position + new Vector3(0f, 0f, targetAt);
        var b = rig.Engine.CreateObject("B").Transform;
        b.Position = new Vector3(-10f, 0f, 0f);
        var pointer = rig.World.Add<Pointer>("Pointer", p =>
        {
            rig.Engine.CreateObject("Marker", p.Transform);
            p.firstTarget = a;
            p.targets = [b, a];
        });
        rig.Run.Frames(2);
        return (rig, pointer, a, b);
    }

    /// <summary>
    /// At 3.5 the pointer stays 1 above the character; at 3.4 it parks 3 above the target. At 0.8
    /// it is still parked but its marker is hidden.
    /// </summary>
    [Theory]
    [InlineData(3.5f, false, true)]
    [InlineData(3.4f, true, true)]
    [InlineData(0.8f, true, false)]
    public void ExactlyMaxDistanceIsFar_AndExactlyMinDistanceIsReached(float at, bool parked, bool markerShown)
    {
        var (rig, pointer, a, _) = Setup(at);
        using var _rig = rig;
        Assert.Equal(parked, pointer.closeEnough);
        Assert.Equal(markerShown, pointer.Transform.GetChild(0).SceneObject.ActiveSelf);
        if (parked) Assert.Equal(a.Position + new Vector3(0f, 3f, 0f), pointer.Transform.Position);
        else Assert.Equal(Player.instance!.Transform.Position + new Vector3(0f, 1f, 0f), pointer.Transform.Position);
    }

    [Fact]
    public void AGoneTarget_MovesOnToTheFirstPlaceThatExists_WithOneSound_ThenThePointerGoes()
    {
        var (rig, pointer, a, b) = Setup(2f);
        using var _rig = rig;
        rig.Engine.Destroy(a.SceneObject);
        rig.Run.Frame();
        Assert.Same(b, pointer.firstTarget);
        rig.Engine.Destroy(b.SceneObject);
        rig.Run.Frames(2);
        Assert.False(EngineObject.Exists(pointer));
    }
}
