using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// A soft dark disc on the ground under its object (characters, pickups). The desktop draws it at
/// <see cref="GroundPoint"/>, fading with the height above it.
/// </summary>
public sealed class BlobShadow : Component, IDrawListMember
{
    /// <summary>Metres.</summary>
    [field: Serialized] public float Radius { get; set; } = 0.5f;
    /// <summary>0..1 darkness at full strength.</summary>
    [field: Serialized] public float Opacity { get; set; } = 1f;
    /// <summary>Height of the ground the disc lies on (world y).</summary>
    [field: Serialized] public float GroundHeight { get; set; }
    /// <summary>Above this many metres over the ground the shadow has faded away.</summary>
    [field: Serialized] public float FadeHeight { get; set; } = 4f;

    public Vector3 GroundPoint
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, GroundHeight, p.Z);
        }
    }

    /// <summary>Darkness now: <see cref="Opacity"/> fading out with the height above the ground.</summary>
    public float Strength
    {
        get
        {
            float h = Transform.Position.Y - GroundHeight;
            if (h < -0.5f) return 0f;
            return Opacity * Mathx.Clamp01(1f - h / MathF.Max(0.01f, FadeHeight));
        }
    }

    int IDrawListMember.DrawSlot { get; set; } = -1;

    protected internal override void OnEnable() => Engine.Drawables.Shadows.Add(this);

    protected internal override void OnDisable() => Engine.Drawables.Shadows.Remove(this);
}
