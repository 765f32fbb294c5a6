namespace Tidehold.Platform;

/// <summary>Marks a figure the player must not lose from sight: the desktop draws every mesh under this object,
/// except those under <see cref="Except"/> (what the figure carries), through whatever hides it from the camera.</summary>
public sealed class ShowThroughFigure : Component, IDrawListMember
{
    [field: Serialized] public Transform? Except { get; set; }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <summary>Whether <paramref name="part"/> is drawn as part of the figure.</summary>
    public bool Covers(Transform part) => part.IsChildOf(Transform) && (Except == null || !part.IsChildOf(Except));

    protected internal override void OnEnable() => Engine.Drawables.ShowThrough.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.ShowThrough.Remove(this);
}
