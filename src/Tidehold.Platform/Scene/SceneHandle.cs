namespace Tidehold.Platform;

/// <summary>A loaded scene: its name, build position and root objects in order.</summary>
public sealed class SceneHandle
{
    internal SceneHandle(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    /// <summary>Position in the build's scene list; -1 for the empty start scene and the survivors.</summary>
    public int BuildIndex { get; }
    internal List<SceneObject> Roots { get; } = [];
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}
