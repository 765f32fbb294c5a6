namespace Tidehold.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// A hash of the game's state now: the clock, the random source, and every object of the active scene and the
    /// survivors in tree order, hidden ones too (whether it is shown, its local placement, and the state of its
    /// components that implement <see cref="IHashedState"/>). Two runs of the same build from the same progress, seed and
    /// inputs give the same hash at the same frame; a replay compares them. Allocates nothing; costs a walk of the
    /// scene, so callers take it every so many frames.
    /// </summary>
    public ulong HashState()
    {
        var hash = new StateHash();
        hash.Add(Time.FrameCount);
        hash.Add(Time.TimeSinceStart);
        hash.Add(Time.TimeScale);
        hash.Add(Time.FixedAccumulator);
        if (Services.Random is IHashedState random) random.AddTo(ref hash);
        hash.Add(Scenes.ActiveScene.BuildIndex);
        AddRoots(ref hash, Scenes.ActiveScene.RootObjects);
        AddRoots(ref hash, Scenes.Survivors.RootObjects);
        return hash.Value;
    }

    private static void AddRoots(ref StateHash hash, IReadOnlyList<SceneObject> roots)
    {
        hash.Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) AddObject(ref hash, roots[i]);
    }

    private static void AddObject(ref StateHash hash, SceneObject o)
    {
        hash.Add(o.ActiveSelf);
        var t = o.Transform;
        hash.Add(t.LocalPosition);
        hash.Add(t.LocalRotation);
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IHashedState state && !components[i].IsDestroyed) state.AddTo(ref hash);
        var children = t.ChildList;
        hash.Add(children.Count);
        for (int i = 0; i < children.Count; i++) AddObject(ref hash, children[i].SceneObject);
    }
}
