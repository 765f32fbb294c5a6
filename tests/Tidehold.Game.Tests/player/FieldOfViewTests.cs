/*
 * Checks which enemy a FieldOfView picks and how its circle is scaled, coloured and hidden.
 * Searcher builds a bare searcher, Enemies.At places targets around it, and Search runs a frame
 * before asking for the closest one. The target and the circle follow different rules: a target
 * must be standing, inside the cone and nearer than the range, while the circle also warns of
 * enemies that fail those tests.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.player;

[Collection(GameStatics.Name)]
public sealed class FieldOfViewTests
{
    private static readonly Color s_idle = new(1f, 1f, 1f, 0.5f);
    private static readonly Color s_alert = new(1f, 0f, 0f);

    /// <summary>A searcher at the origin facing +z, range 10, a 90° cone.</summary>
    private static FieldOfView Searcher(PlayRig rig)
    {
        using (rig.Engine.BeginBuild())
        {
            var o = rig.Engine.CreateObject("Searcher");
            var circle = rig.Engine.CreateObject("Circle", o.Transform);
            // Set before the first frame, which stores this scale as defaultScale and then
            // overwrites it with the range.
            circle.Transform.LocalScale = new Vector3(2f, 2f, 1f);
            circle.AddComponent<Image>();
            var fov = o.AddComponent<FieldOfView>();
            fov.range = 10f;
            fov.angle = 90f;
            fov.mask = Layers.Mask(Layers.Enemy);
            fov.fieldCircle = circle;
            fov.defaultColor = s_idle;
            fov.enemyInFieldColor = s_alert;
            return fov;
        }
    }

    private static Color CircleColor(FieldOfView fov) => fov.fieldCircle!.GetComponent<Image>()!.Color;

    /// <summary>
    /// The frame comes first so that enemies made just before the call have started and can be
    /// found.
    /// </summary>
    private static Transform? Search(PlayRig rig, FieldOfView fov)
    {
        rig.Run.Frame();
        return fov.FindClosestEnemy();
    }

    [Fact]
    public void FirstRun_TakesTheAuthoredScale_AndScalesTheCircleToTheRange()
    {
        using var rig = new PlayRig();
        var fov = Searcher(rig);
        rig.Run.Frame();
        Assert.Equal(new Vector3(2f, 2f, 1f), fov.defaultScale);
        Assert.Equal(new Vector3(10f), fov.fieldCircle!.Transform.LocalScale);
        Assert.Equal(s_idle, CircleColor(fov));
    }

    /// <summary>
    /// Behind and Down are nearer than Near but are ruled out by the cone and by being down. Wide
    /// lies about 63 degrees off the axis, past the half angle of 45, and Far loses on distance: 8
    /// against about 5.1.
    /// </summary>
    [Fact]
    public void TheNearestStandingEnemyInTheCone_IsChosen()
    {
        using var rig = new PlayRig();
        var fov = Searcher(rig);
        Enemies.At(rig.Engine, new Vector3(0f, 0f, -2f), name: "Behind");
        Enemies.At(rig.Engine, new Vector3(0f, 0f, 3f), down: true, name: "Down");
        var near = Enemies.At(rig.Engine, new Vector3(1f, 0f, 5f), name: "Near");
        Enemies.At(rig.Engine, new Vector3(0f, 0f, 8f), name: "Far");
        Enemies.At(rig.Engine, new Vector3(8f, 0f, 4f), name: "Wide");
        Assert.Same(near.Transform, Search(rig, fov));
        Assert.Equal(s_alert, CircleColor(fov));
    }

    /// <summary>
    /// The character's own view has no blind side, so distance alone decides: about 1.04 behind
    /// beats 3 ahead, and 2 ahead beats about 3.01 behind.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, "Behind")]
    [InlineData(-3f, 2f, "Ahead")]
    public void TheCharactersView_TakesTheClosestStandingEnemy_AtItsBackToo(float behind, float ahead, string target)
    {
        using var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        Enemies.At(rig.Engine, new Vector3(0.3f, 0f, behind), name: "Behind");
        Enemies.At(rig.Engine, new Vector3(0f, 0f, ahead), name: "Ahead");
        rig.Run.Frames(2);
        Assert.Equal(target, player.closestAi!.SceneObject.Name);
    }

    [Fact]
    public void OnlyADownEnemyInRange_GivesNone_WhileTheCircleStillWarns()
    {
        using var rig = new PlayRig();
        var fov = Searcher(rig);
        // The empty search shows that the circle starts idle, so the later alert must come from
        // the enemy that is down.
        Assert.Null(Search(rig, fov));
        Assert.Equal(s_idle, CircleColor(fov));
        Enemies.At(rig.Engine, new Vector3(0f, 0f, 3f), down: true);
        Assert.Null(Search(rig, fov));
        Assert.Equal(s_alert, CircleColor(fov));
    }

    /// <summary>
    /// Both enemies are 5 units away (3 and 4 along the axes) and about 37 degrees off the axis, so
    /// only the order in which they are found separates them.
    /// </summary>
    [Fact]
    public void EqualDistances_KeepTheFirstCollider_AndTheRangeItselfIsOut()
    {
        using var rig = new PlayRig();
        var fov = Searcher(rig);
        var first = Enemies.At(rig.Engine, new Vector3(-3f, 0f, 4f), name: "First");
        Enemies.At(rig.Engine, new Vector3(3f, 0f, 4f), name: "Second");
        Assert.Same(first.Transform, Search(rig, fov));

        using var rig2 = new PlayRig();
        var fov2 = Searcher(rig2);
        Enemies.At(rig2.Engine, new Vector3(0f, 0f, 10f));
        Assert.Null(Search(rig2, fov2));
        // The centre lies exactly at 10 and is no target, but its sphere of radius 0.4 reaches
        // into the range and sets off the circle.
        Assert.Equal(s_alert, CircleColor(fov2));
    }

    [Fact]
    public void TheConeIsMeasuredIn3D_SoAnEnemyHighAboveIsOutside()
    {
        using var rig = new PlayRig();
        var fov = Searcher(rig);
        // About 72 degrees from the axis in 3D. Measured on the ground plane the angle would be
        // zero and the enemy would be chosen.
        Enemies.At(rig.Engine, new Vector3(0f, 6f, 2f));
        Assert.Null(Search(rig, fov));
    }

    [Fact]
    public void InTheBase_TheCircleIsHidden_ButTargetsAreStillFound()
    {
        using var rig = new PlayRig(scene: "S_Main");
        var fov = Searcher(rig);
        var enemy = Enemies.At(rig.Engine, new Vector3(0f, 0f, 4f));
        Assert.Same(enemy.Transform, Search(rig, fov));
        Assert.False(fov.fieldCircle!.ActiveSelf);

        // The arena scene is the counterpart: the same setup keeps its circle, so hiding depends
        // on the scene.
        using var arena = new PlayRig(scene: "S_Arena1");
        var fov2 = Searcher(arena);
        arena.Run.Frame();
        Assert.True(fov2.fieldCircle!.ActiveSelf);
    }
}
