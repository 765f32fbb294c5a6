using System.Numerics;

namespace Tidehold.Platform;

/// <summary>
/// Moves along a Catmull-Rom curve that starts at the current position and passes through every
/// waypoint, at constant speed. <c>resolution</c> is the number of samples per segment used to measure
/// the curve. With a look-ahead (fraction of the path, 0..1) the transform faces the point that far
/// ahead along the curve, in full 3D.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3[] _points;
    private readonly float[] _lengths;
    private readonly Vector3[] _samples;
    private readonly float _lookAhead;

    public PathTween(Transform transform, IReadOnlyList<Vector3> waypoints, float duration, int resolution, float lookAhead)
        : base(transform, duration)
    {
        _transform = transform;
        _lookAhead = lookAhead;
        _points = new Vector3[waypoints.Count + 1];
        _points[0] = transform.Position;
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = waypoints[i];
        int segments = Math.Max(1, _points.Length - 1);
        int perSegment = Math.Max(1, resolution);
        _samples = new Vector3[segments * perSegment + 1];
        _lengths = new float[_samples.Length];
        for (int i = 0; i < _samples.Length; i++)
        {
            float u = (float)i / perSegment;
            _samples[i] = Evaluate(Math.Min((int)u, segments - 1), u - Math.Min((int)u, segments - 1));
            if (i > 0) _lengths[i] = _lengths[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
        }
        SetEase(Ease.Linear);
    }

    /// <summary>Metres along the sampled curve.</summary>
    public float Length => _lengths[^1];

    protected override void Apply(float t)
    {
        var position = PointAt(t);
        _transform.Position = position;
        if (_lookAhead <= 0f) return;
        var ahead = t + _lookAhead;
        Vector3 direction = ahead <= 1f
            ? PointAt(ahead) - position
            : _samples[^1] - _samples[Math.Max(0, _samples.Length - 2)];
        if (direction.LengthSquared() > 1e-8f) _transform.Rotation = Quat.LookRotation(direction);
    }

    private Vector3 PointAt(float t)
    {
        if (_points.Length == 1) return _points[0];
        float target = Math.Clamp(t, 0f, 1f) * Length;
        int lo = 0, hi = _lengths.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (_lengths[mid] < target) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0) return _samples[0];
        float span = _lengths[lo] - _lengths[lo - 1];
        float f = span > 1e-9f ? (target - _lengths[lo - 1]) / span : 0f;
        return StrictMath.Lerp(_samples[lo - 1], _samples[lo], f);
    }

    private Vector3 Evaluate(int segment, float u)
    {
        if (_points.Length == 1) return _points[0];
        var p1 = _points[segment];
        var p2 = _points[segment + 1];
        var p0 = segment > 0 ? _points[segment - 1] : p1 + (p1 - p2);
        var p3 = segment + 2 < _points.Length ? _points[segment + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (-p0 + 3f * p1 - 3f * p2 + p3) * u3);
    }
}
