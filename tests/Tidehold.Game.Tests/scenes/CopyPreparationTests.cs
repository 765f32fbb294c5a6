using System.Reflection;
using Tidehold.Platform;

namespace Tidehold.Game.Tests;

public class CopyPreparationTests
{
    /// <summary>The warm-up thread makes every component type's copy ready at start; a type whose fields the copier
    /// cannot handle would otherwise fail only at its first copy, deep in play.</summary>
    [Theory]
    [InlineData(typeof(GameManager))]
    [InlineData(typeof(Engine))]
    public void EveryComponentTypeOfTheGameAndTheEngine_IsReadyToCopy(Type anchor)
    {
        var assembly = anchor.Assembly;
        int copyable = assembly.GetTypes().Count(t =>
            typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
            t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

        Assert.True(copyable > 20);
        Assert.Equal(copyable, Engine.PrepareCopies(assembly));
    }
}
