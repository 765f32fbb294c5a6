using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Finds the closest standing enemy inside a cone in front of the character, and shows the weapon's range as
/// a ground circle that changes colour while enemy colliders are in range. The circle is hidden in the base.
/// </summary>
public sealed class FieldOfView : Component, IFrameStep
{
    /// <summary>Metres: search radius, and the circle's scale factor.</summary>
    public float range;
    /// <summary>Degrees: full opening of the search cone.</summary>
    public float angle;
    /// <summary>Physics layers searched; every collider on them belongs to an enemy.</summary>
    public int mask;
    /// <summary>The circle's authored local scale, captured when this first runs.</summary>
    public Vector3 defaultScale;
    public SceneObject? fieldCircle;
    public Color defaultColor;
    public Color enemyInFieldColor;

    // Room for a crowd in sight from the start.
    private readonly List<Collider> _hits = new(256);

    protected override void OnFirstRun()
    {
        if (fieldCircle == null) return;
        defaultScale = fieldCircle.Transform.LocalScale;
        SetCircleColor(defaultColor);
        fieldCircle.Transform.LocalScale = Vector3.One * range;
    }

    public void OnFrame()
    {
        if (fieldCircle != null) fieldCircle.SetActive(Engine.Scenes.ActiveSceneName != "S_Main");
    }

    /// <summary>
    /// The transform of the nearest enemy collider within <see cref="range"/> and half <see cref="angle"/> of
    /// the forward direction (measured in 3D), skipping enemies that are down. Ties keep the collider the
    /// query returned first; an enemy exactly at the range is never chosen.
    /// </summary>
    public Transform? FindClosestEnemy()
    {
        _hits.Clear();
        var origin = Transform.Position;
        Engine.Physics.OverlapSphere(origin, range, mask, _hits);
        if (_hits.Count == 0)
        {
            SetCircleColor(defaultColor);
            return null;
        }
        SetCircleColor(enemyInFieldColor);
        Transform? best = null;
        float bestDistance = range;
        var forward = Transform.Forward;
        for (int i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            // The mask selects enemy colliders only; one without an enemy behind it is no target.
            var enemy = hit.GetComponentInParent<Enemy>();
            if (enemy == null || enemy.isDown) continue;
            var to = hit.Transform.Position - origin;
            if (Mathx.Angle(forward, Mathx.NormalizedOrZero(to)) > angle / 2f) continue;
            float distance = to.Length();
            if (distance < bestDistance)
            {
                best = hit.Transform;
                bestDistance = distance;
            }
        }
        _hits.Clear();
        return best;
    }

    private void SetCircleColor(Color color)
    {
        if (fieldCircle == null) return;
        var image = fieldCircle.GetComponent<Image>();
        if (image != null) image.Color = color;
    }
}
