using System.Collections;
using System.Reflection;
using Tidehold.Platform;

namespace Tidehold.Game.Tests.core;

public sealed class SceneReferencesTests
{
    private static bool RefersToTheScene(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (type.IsArray) return RefersToTheScene(type.GetElementType()!);
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type)) return type.GetGenericArguments().Any(RefersToTheScene);
        return false;
    }

    /// <summary>A reference to something of a scene kept on the manager itself would be left pointing into the last
    /// scene after a load; in the record it travels with the scene.</summary>
    [Fact]
    public void TheManagerKeepsNoSceneReferenceOutsideItsRecord()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var stray = typeof(GameManager).GetFields(all)
            .Where(f => RefersToTheScene(f.FieldType))
            .Select(f => f.Name)
            .ToList();
        Assert.Empty(stray);
        Assert.Contains(typeof(SceneReferences).GetFields(), f => f.Name == "projectileHitEnemyParticle");
    }
}
