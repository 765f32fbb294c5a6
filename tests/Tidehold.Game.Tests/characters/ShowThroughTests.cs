/*
 * Checks that a character's own meshes are covered by its show-through figure while the load in
 * its bag is not, by sorting the engine's meshes by the transform they hang under.
 */
using System.Numerics;

namespace Tidehold.Game.Tests.characters;

[Collection(GameStatics.Name)]
public sealed class ShowThroughTests
{
    [Fact]
    public void TheCharactersFigure_ShowsThrough_ButNotWhatItCarries()
    {
        using var rig = new PlayRig();
        var player = rig.Character(Vector3.Zero);
        rig.Carry(player.playerBag!, ResourceType.Resource1);
        var figures = rig.Engine.Drawables.ShowThrough;
        Assert.Equal(1, figures.Count);
        var figure = figures[0];

        var meshes = rig.Engine.Drawables.Meshes;
        int body = 0, load = 0, loadShown = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var t = meshes[i].Transform;
            // The bag is asked about first, so a carried mesh can't be counted as part of the
            // body.
            if (t.IsChildOf(player.playerBag!.Transform))
            {
                load++;
                if (figure.Covers(t)) loadShown++;
            }
            else if (t.IsChildOf(player.Transform) && figure.Covers(t))
            {
                body++;
            }
        }
        Assert.True(body >= 17, $"{body} body meshes show through");
        // With nothing in the bag, the zero below would prove nothing.
        Assert.True(load > 0, "nothing carried");
        Assert.Equal(0, loadShown);
    }
}
