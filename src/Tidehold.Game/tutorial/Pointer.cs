using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// A small 3D pointer that leads the character along a list of places: far from the current target it hovers just
/// above the character facing the target; close to it, it parks above the target pointing down and plays its idle
/// animation. When the target is gone it plays "complete" and moves on to the next place that still exists; when
/// none is left it removes itself.
/// </summary>
public sealed class Pointer : Component, IFrameStep
{
    /// <summary>At this distance from the target or more the pointer follows the character.</summary>
    public float maxDistance = 3.5f;
    /// <summary>At this distance or less the pointer's marker (its first child) hides.</summary>
    public float minDistance = 0.8f;
    public Transform? firstTarget;
    /// <summary>The look-at point: the target's x and z at height 1.</summary>
    public Vector3 targetPos;
    public bool closeEnough;
    public bool hasReached;
    public Animator? anim;
    public float distance;
    public List<Transform> targets = [];

    protected override void OnFirstRun() => setTarget(firstTarget);

    public void setTarget(Transform? newTarget)
    {
        firstTarget = newTarget;
        if (newTarget == null) return;
        var p = newTarget.Position;
        targetPos = new Vector3(p.X, 1f, p.Z);
        distance = DistanceTo(newTarget);
        // A target that starts far sets the flag, so the first far frame switches to following; a near one clears it,
        // so the first near frame parks the pointer.
        closeEnough = distance >= maxDistance;
    }

    public Transform? nextTarget()
    {
        foreach (var t in targets)
            if (t != null) return t;
        return null;
    }

    public void OnFrame()
    {
        if (firstTarget == null)
        {
            var next = nextTarget();
            if (next == null)
            {
                Engine.Destroy(SceneObject);
                return;
            }
            if (AudioManager.instance != null) AudioManager.instance.PlayAudio("complete");
            setTarget(next);
            return;
        }
        distance = DistanceTo(firstTarget);
        var player = Player.instance;
        if (distance >= maxDistance)
        {
            if (player != null)
            {
                Transform.Position = player.Transform.Position + Vector3.UnitY;
                Transform.LookAt(targetPos);
                if (closeEnough)
                {
                    if (anim != null) anim.Enabled = false;
                    Transform.Position = player.Transform.Position + new Vector3(0f, targetPos.Y, 0f);
                    closeEnough = false;
                }
            }
        }
        else if (!closeEnough)
        {
            Transform.Position = firstTarget.Position + new Vector3(0f, 3f, 0f);
            Transform.Rotation = Quat.Euler(90f, 0f, 0f);
            if (anim != null)
            {
                anim.Enabled = true;
                anim.Play("idle");
            }
            Transform.SetParent(null, keepWorldPlacement: true);
            closeEnough = true;
        }
        bool within = distance <= minDistance;
        if (within && !hasReached)
        {
            SetMarker(false);
            hasReached = true;
        }
        else if (!within && hasReached)
        {
            SetMarker(true);
            hasReached = false;
        }
    }

    private void SetMarker(bool shown)
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(shown);
    }

    private static float DistanceTo(Transform target) =>
        Player.instance != null ? Vector3.Distance(Player.instance.Transform.Position, target.Position) : float.PositiveInfinity;
}
