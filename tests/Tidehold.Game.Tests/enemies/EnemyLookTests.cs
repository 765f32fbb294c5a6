/*
 * Checks the random look that EnemyLook.Vary gives an enemy: a size, a tint, one outfit across its
 * body parts and at most one prop. A single copy is redrawn 40 times, each draw is checked against
 * the ranges and lists of its look, and the distinct results are collected to show that they do
 * vary. A second copy then shows that meshes and materials are shared between enemies while the
 * parts that wear them are not. Statics are reset at both ends because the test builds its own
 * engine.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.enemies;

[Collection(GameStatics.Name)]
public sealed class EnemyLookTests
{
    [Fact]
    public void EachSpawn_DrawsItsOwnTintSizeAndProp_FromTheTemplatesLook()
    {
        GameWorld.ResetStatics();
        using var engine = new Engine(EngineServices.Headless(7), propagateExceptions: true);
        engine.Scenes.Register("S", static _ => { });
        engine.Scenes.LoadNow("S");
        var template = Templates.Zombie(engine, Templates.Resources(engine)[0]);
        var copy = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var look = copy.GetComponent<EnemyLook>()!;
        var sizes = new HashSet<float>();
        var tints = new HashSet<Material>();
        var chests = new HashSet<Mesh>();
        // The chest serves as the key to the outfit: its mesh tells which outfit was drawn.
        var chest = look.parts.Single(p => p.Transform.SceneObject.Name == "Chest");
        int worn = 0;
        for (int i = 0; i < 40; i++)
        {
            // The same copy set up again, as a recycled one would be: the size is drawn afresh, never compounded.
            look.Vary(engine.Random);
            float size = copy.Transform.LocalScale.X;
            Assert.InRange(size, look.sizeRange.X - 1e-4f, look.sizeRange.Y + 1e-4f);
            sizes.Add(size);
            tints.Add(copy.defaultEnemyMaterial!);
            Assert.Same(copy.defaultEnemyMaterial, copy.Transform.GetChild(0).SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material);
            // Dressed in one of the kind's outfits, every part from the same one.
            int outfit = Array.FindIndex(look.outfits!.Meshes, o => ReferenceEquals(o[look.parts.IndexOf(chest)], chest.Mesh));
            Assert.True(outfit >= 0, "the chest wears no outfit of the kind");
            // Each outfit's mesh array runs parallel to look.parts, so entry i belongs to part i.
            // Comparing whole arrays catches a part dressed from a different outfit.
            Assert.Equal(look.outfits.Meshes[outfit], look.parts.Select(p => p.Mesh!).ToArray());
            chests.Add(chest.Mesh!);
            int shown = look.props.Count(p => p.ActiveSelf);
            Assert.InRange(shown, 0, 1);
            worn += shown;
        }
        Assert.True(sizes.Count > 10);
        Assert.True(tints.Count > 1);
        Assert.True(chests.Count > 2, "shirts of several colours");
        // Another copy shares the kind's meshes and materials rather than making its own.
        var other = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<EnemyLook>()!;
        Assert.Same(look.outfits, other.outfits);
        Assert.All(other.parts, p => Assert.Contains(p.Mesh!, look.outfits!.Meshes.SelectMany(o => o)));
        Assert.DoesNotContain(other.parts, p => look.parts.Contains(p));
        // Of the 40 draws some must show a prop and some none; 0 or 40 would mean the choice is
        // not random.
        Assert.InRange(worn, 5, 35);
        GameWorld.ResetStatics();
    }
}
