/*
 * Builds bare enemy templates: both public methods only choose a name for StubEnemy, which tags a
 * root, gives it a capsule and returns its Enemy component.
 */
using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

// Placeholder enemies until the combat templates land; replaced by Templates.Zombie / Templates.Gunner.
public static partial class Templates
{
    public static Enemy Zombie(Engine engine, Resource drop) => StubEnemy(engine, "Zombie", drop);

    public static Enemy Gunner(Engine engine, Resource drop) => StubEnemy(engine, "Gunner", drop);

    private static Enemy StubEnemy(Engine engine, string name, Resource drop)
    {
        // The drop is accepted but ignored, so the returned Enemy has no resource assigned here.
        _ = drop;
        var root = engine.CreateTemplate(name);
        root.Tag = "Enemy";
        root.Layer = Layers.Enemy;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        return root.AddComponent<Enemy>();
    }
}
