using System.Numerics;
using Tidehold.Platform;

namespace Tidehold.Game;

/// <summary>
/// The bag's tray goes down with the character: when it falls the tray drops flat onto the ground beside the body and
/// follows it as it slides, and over the get-up it rises back onto the back. (The stack itself scatters at the fall.)
/// Sits on the bag's object; the bag keeps its place on the character's root, so while standing nothing changes.
/// </summary>
public sealed class TrayFall : Component, IFrameStep
{
    /// <summary>Seconds the tray takes to drop to the ground.</summary>
    public float dropSeconds = 0.3f;
    /// <summary>Metres from the hips to where the tray lies.</summary>
    public float besideHips = 0.9f;

    private Player? _player;
    private Vector3 _slotPosition;
    private Quaternion _slotRotation = Quaternion.Identity;
    private bool _down;
    private float _downTime, _groundY;
    private Vector3 _fromPosition, _offset;
    private Quaternion _fromRotation = Quaternion.Identity, _lyingRotation = Quaternion.Identity;

    protected override void OnFirstRun()
    {
        _player = GetComponentInParent<Player>();
        _slotPosition = Transform.LocalPosition;
        _slotRotation = Transform.LocalRotation;
    }

    public void OnFrame()
    {
        var hips = _player != null && _player.ragdoll != null ? _player.ragdoll.Hips : null;
        if (_player == null || hips == null) return;
        if (!_player.isDown)
        {
            if (!_down) return;
            _down = false;
            Transform.LocalPosition = _slotPosition;
            Transform.LocalRotation = _slotRotation;
            return;
        }
        if (!_down) Lie(hips);
        _downTime += Time.DeltaTime;
        var lying = hips.Position + _offset;
        lying.Y = _groundY;
        if (_player.isRagdolled)
        {
            float t = Ease(dropSeconds > 0f ? _downTime / dropSeconds : 1f);
            Transform.Position = StrictMath.Lerp(_fromPosition, lying, t);
            Transform.Rotation = StrictMath.Slerp(_fromRotation, _lyingRotation, t);
            return;
        }
        // Getting up: back from the ground onto the back as the body rises.
        var parent = Transform.Parent;
        if (parent == null) return;
        float k = Ease(_player.getUpDuration > 0f ? _player.animTimer / _player.getUpDuration : 1f);
        Transform.Position = StrictMath.Lerp(lying, parent.TransformPoint(_slotPosition), k);
        Transform.Rotation = StrictMath.Slerp(_lyingRotation, parent.Rotation * _slotRotation, k);
    }

    /// <summary>Where the tray will lie: beside the hips on the side it was carried, flat, a little askew.</summary>
    private void Lie(Transform hips)
    {
        _down = true;
        _downTime = 0f;
        _fromPosition = Transform.Position;
        _fromRotation = Transform.Rotation;
        _groundY = (_player != null ? _player.Transform.Position.Y : 0f) + 0.01f;
        var away = Mathx.NormalizedOrZero(Mathx.Flat(Transform.Position - hips.Position));
        if (away == Vector3.Zero) away = -Mathx.NormalizedOrZero(Mathx.Flat(hips.Forward));
        _offset = away * besideHips;
        var forward = Mathx.Flat(Transform.Forward);
        float yaw = forward.LengthSquared() > 1e-6f ? StrictMath.Atan2(forward.X, forward.Z) * 180f / MathF.PI : 0f;
        _lyingRotation = Quat.Euler(0f, yaw + 12f, 4f);
    }

    private static float Ease(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
