using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// Frames the character and its load for a follow camera: above and behind at a fixed pitch, pulling back
/// smoothly as the stack on the back grows and aiming a little higher, so the column reads on the back and
/// the character stays in the picture. Runs as a frame step, before the camera brain's late step reads
/// the camera. The followed height never drops below <see cref="groundHeight"/>, so a character falling
/// into the sea is watched from above the surface.
/// </summary>
public sealed class FollowFraming : Component, IFrameStep
{
    public VirtualCamera? followCamera;
    public PlayerBag? bag;
    /// <summary>Degrees below the horizon the camera looks.</summary>
    public float pitch = 55f;
    /// <summary>Degrees the camera swings round from straight behind (positive: from the right).</summary>
    public float yaw;
    /// <summary>Metres from the aim point with an empty bag and with a full one.</summary>
    public float distanceEmpty = 13f;
    public float distanceFull = 18f;
    /// <summary>Height above the character's feet the camera aims at, empty and full.</summary>
    public float aimHeightEmpty = 1f;
    public float aimHeightFull = 2f;
    public float fieldOfView = 40f;
    /// <summary>Seconds to settle on a new framing.</summary>
    public float smoothTime = 0.5f;
    public float groundHeight;
    /// <summary>Metres, at most, the view leans in an arena toward what matters there: part of the way toward the middle of
    /// the enemies close by while the fight lasts, then toward the chest and the way home. More of the side the
    /// enemies come from is in the picture, and less of it lies under the HUD's top edge.</summary>
    public float arenaLean = 2.2f;
    /// <summary>Metres the camera stands farther back in an arena, to take in more of the island: enemies appearing a
    /// few metres off come in well inside the picture, not under the HUD's corners.</summary>
    public float arenaPullBack = 4f;
    /// <summary>Metres: enemies farther than this from the character do not pull the view.</summary>
    public float leanReach = 16f;
    /// <summary>Seconds the lean takes to settle.</summary>
    public float leanSmoothTime = 0.9f;

    private float _fill = -1f;
    private Vector3 _lean;

    /// <summary>Share of the bag in use, 0..1.</summary>
    public static float FillOf(PlayerBag? bag)
    {
        if (bag == null) return 0f;
        var d = bag.bagDimentions;
        int capacity = d.X * d.Y * d.Z;
        return capacity <= 0 ? 0f : Mathx.Clamp01(bag.resourcesCount.Count / (float)capacity);
    }

    /// <summary>Follow and aim offsets for a fill share: the camera sits on a line through the aim point.</summary>
    public (Vector3 Follow, Vector3 Aim) OffsetsFor(float fill)
    {
        float distance = distanceEmpty + (distanceFull - distanceEmpty) * fill;
        var aim = new Vector3(0f, aimHeightEmpty + (aimHeightFull - aimHeightEmpty) * fill, 0f);
        float p = pitch * MathF.PI / 180f, y = yaw * MathF.PI / 180f;
        var back = new Vector3(-StrictMath.Sin(y) * StrictMath.Cos(p), StrictMath.Sin(p), -StrictMath.Cos(y) * StrictMath.Cos(p));
        return (aim + back * distance, aim);
    }

    protected override void OnFirstRun() => Apply(snap: true);

    /// <summary>Where the view wants to lean now: nowhere outside an arena.</summary>
    private Vector3 LeanTarget(out bool arena)
    {
        var gm = GameManager.instance;
        var counter = gm != null ? gm.enemyCounter : null;
        var player = Player.instance;
        arena = counter != null;
        if (counter == null || player == null || arenaLean <= 0f) return Vector3.Zero;
        var at = player.Transform.Position;
        Vector3 focus;
        if (!counter.battleWon)
        {
            var sum = Vector3.Zero;
            int n = 0;
            var enemies = counter.enemyList;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (e == null) continue;
                var p = e.Transform.Position;
                if (Vector3.DistanceSquared(p, at) > leanReach * leanReach) continue;
                sum += p;
                n++;
            }
            if (n == 0) return Vector3.Zero;
            focus = sum / n;
        }
        else
        {
            var chest = counter.chest;
            var opened = chest != null ? chest.GetComponent<Chest>() : null;
            if (chest != null && chest.ActiveInHierarchy && opened != null && !opened.chestOpened) focus = chest.Transform.Position;
            else if (counter.teleport != null && counter.teleport.ActiveInHierarchy) focus = counter.teleport.Transform.Position;
            else return Vector3.Zero;
        }
        var lean = Mathx.Flat(focus - at) * 0.4f;
        float length = lean.Length();
        return length > arenaLean ? lean * (arenaLean / length) : lean;
    }

    public void OnFrame() => Apply(snap: false);

    private void Apply(bool snap)
    {
        var cam = followCamera;
        if (cam == null) return;
        float target = FillOf(bag);
        float dt = Time.UnscaledDeltaTime;
        if (snap || _fill < 0f || smoothTime <= 0f) _fill = target;
        else _fill += (target - _fill) * (1f - StrictMath.Exp(-dt / smoothTime));
        var (follow, aim) = OffsetsFor(_fill);
        var lean = LeanTarget(out bool arena);
        if (arena && arenaPullBack != 0f) follow += Vector3.Normalize(follow - aim) * arenaPullBack;
        if (snap || leanSmoothTime <= 0f) _lean = lean;
        else _lean += (lean - _lean) * (1f - StrictMath.Exp(-dt / leanSmoothTime));
        cam.FollowOffset = follow + _lean;
        cam.LookOffset = aim + _lean;
        cam.FieldOfView = fieldOfView;
        cam.MinFollowHeight = groundHeight;
    }
}
