/*
 * Checks what Engine.Instantiate carries from a template into a copy. Holder gathers one field for
 * each kind of data, such as plain values, references inside and outside the copied tree, nested
 * data and assets. The tests fill a template's Holder, instantiate it, and compare values and
 * object identity on both sides.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Scene;

[Serializable]
public sealed class Stats
{
    public int damage = 10;
    public List<int> levels = [1];
}

internal sealed class Holder : Component
{
    public int tuned = 1;
    public Transform? inside;
    public Transform? outside;
    public Stats stats = new();
    /// <summary>
    /// Set to the same instance as stats in the test, to show that two fields sharing one object
    /// still share one after copying.
    /// </summary>
    public Stats? shared;
    public SceneObject[] parts = [];
    public List<Holder> siblings = [];
    public Mesh? mesh;
    public int runtimeOnly;
    /// <summary>
    /// Private fields are copied only when marked. This one carries the attribute and _notCopied
    /// does not, so a changed value reaches the copy from this one alone.
    /// </summary>
    [Serialized] private int _hidden = 1;
    private int _notCopied = 1;
    /// <summary>
    /// The attribute targets the compiler-generated backing field, which makes an auto-property's
    /// value part of the copied data.
    /// </summary>
    [field: Serialized] public float Radius { get; set; } = 0.5f;

    public int Hidden { get => _hidden; set => _hidden = value; }
    public int NotCopiedValue { get => _notCopied; set => _notCopied = value; }

    /// <summary>
    /// Counts creations. It stays 0 on a template, whose components are not created, and becomes 1
    /// on an active copy.
    /// </summary>
    protected internal override void OnCreate() => runtimeOnly++;
}

public sealed class CopyTests
{
    [Fact]
    public void Copy_ConstructsFresh_CopiesSceneData_RemapsInsideReferences_KeepsOutsideOnes()
    {
        using var t = new TestEngine();
        var outsider = t.Object("outsider").Transform;
        var template = t.Engine.CreateTemplate("template");
        var child = t.Engine.CreateObject("child", template.Transform);
        var holder = template.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        var mesh = new Mesh("m", [], [], [], []);
        holder.tuned = 7;
        holder.inside = child.Transform;
        holder.outside = outsider;
        holder.stats.damage = 42;
        holder.shared = holder.stats;
        holder.parts = [child];
        holder.siblings = [childHolder];
        holder.mesh = mesh;
        holder.Hidden = 5;
        holder.NotCopiedValue = 9;
        holder.Radius = 3f;

        // Passing a component copies the whole object it sits on and returns the matching
        // component of the copy, so the child can be reached through copy.Transform.
        var copy = t.Engine.Instantiate(holder);

        Assert.NotSame(holder, copy);
        Assert.Equal(7, copy.tuned);
        Assert.Equal(5, copy.Hidden);
        Assert.Equal(3f, copy.Radius);
        // The template held 9, but the copy has the field initializer's 1, since the copy is
        // constructed anew and this field is skipped.
        Assert.Equal(1, copy.NotCopiedValue);
        Assert.Equal(1, copy.runtimeOnly);
        Assert.Equal(0, holder.runtimeOnly);
        var copiedChild = copy.Transform.GetChild(0);
        Assert.Same(copiedChild, copy.inside);
        Assert.Same(outsider, copy.outside);
        Assert.Same(copiedChild.SceneObject, copy.parts[0]);
        Assert.Same(copiedChild.SceneObject.GetComponent<Holder>(), copy.siblings[0]);
        // Plain data classes are copied deeply, down to the list inside them, so that changing one
        // copy cannot alter the template. The mesh below is an asset and stays shared.
        Assert.NotSame(holder.stats, copy.stats);
        Assert.Equal(42, copy.stats.damage);
        Assert.NotSame(holder.stats.levels, copy.stats.levels);
        Assert.Same(copy.stats, copy.shared);
        Assert.Same(mesh, copy.mesh);
        Assert.False(copy.SceneObject.IsTemplate);
    }

    [Fact]
    public void Template_NeverRuns_AndCopiesKeepHiddenState()
    {
        using var t = new TestEngine();
        var template = t.Engine.CreateTemplate("template");
        var hiddenChild = t.Engine.CreateObject("hidden", template.Transform);
        hiddenChild.SetActive(false);
        var holder = template.AddComponent<Holder>();
        var childHolder = hiddenChild.AddComponent<Holder>();
        t.Run.Frames(2);
        Assert.Equal(0, holder.runtimeOnly);

        var copy = t.Engine.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        // The copied child is still hidden, so its OnCreate has not run; instantiating does not
        // wake inactive objects.
        Assert.Equal(0, copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!.runtimeOnly);
        Assert.Equal(0, childHolder.runtimeOnly);
    }

    [Fact]
    public void Instantiate_UnderParent_KeepsTheLocalPlacement()
    {
        using var t = new TestEngine();
        var parent = t.Object("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var template = t.Engine.CreateTemplate("t");
        template.Transform.LocalPosition = new Vector3(0, 1, 0);
        var copy = t.Engine.Instantiate(template, parent);
        // The template's local (0, 1, 0) is kept under a parent at (10, 0, 0), which gives the
        // world position (10, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), copy.Transform.Position);
        Assert.Same(parent, copy.Transform.Parent);
    }
}
