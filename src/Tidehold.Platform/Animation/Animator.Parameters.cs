/*
 * Stores an animator's parameters as floats in two arrays indexed by the parameter's place in the
 * controller: what was set, and a smoothed copy for motions. Names are hashed to ids, and the
 * typed accessors all go through Set and Get, which turn the id into an index on every call. The
 * state machine reads conditions with ValueAt and uses up triggers with ClearTrigger, while
 * SmoothParameters eases the copy by one time step. InitParameters sizes and fills both arrays
 * first; GrowParameters extends them when the controller has since gained parameters.
 */
using System.Collections.Concurrent;

namespace Tidehold.Platform;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators so that warnings can print a name for an id. If two names hash
    /// alike, the first one stays.
    /// </summary>
    private static readonly ConcurrentDictionary<int, string> s_hashNames = new();

    [RecycledBuffer] private float[] _values = [];
    [RecycledBuffer] private float[] _smoothed = [];
    private HashSet<int>? _warnedParameters;

    /// <summary>The id of a parameter or state name: 32-bit FNV-1a over its UTF-16 code units, the same in
    /// every run and process.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            // The whole 16-bit unit is mixed in at once, not byte by byte, so ids differ from a
            // bytewise FNV-1a of the same text.
            hash ^= c;
            hash *= 16777619;
        }
        int id = unchecked((int)hash);
        if (!s_hashNames.ContainsKey(id)) s_hashNames.TryAdd(id, name);
        return id;
    }

    public void SetFloat(string name, float value) => Set(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, value);
    public float GetFloat(string name) => Get(StringToHash(name));
    public float GetFloat(int id) => Get(id);

    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f);
    public bool GetBool(string name) => Get(StringToHash(name)) != 0f;
    public bool GetBool(int id) => Get(id) != 0f;

    /// <summary>
    /// Integers are kept as floats, exact up to 16,777,216 either side of zero; 16,777,217 reads
    /// back as 16,777,216.
    /// </summary>
    public void SetInteger(string name, int value) => Set(StringToHash(name), value);
    public void SetInteger(int id, int value) => Set(id, value);
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(string name) => (int)Get(StringToHash(name));
    public int GetInteger(int id) => (int)Get(id);

    /// <summary>Switches a trigger on; the first transition that uses it switches it off again.</summary>
    public void SetTrigger(string name) => Set(StringToHash(name), 1f);
    public void SetTrigger(int id) => Set(id, 1f);
    public void ResetTrigger(string name) => Set(StringToHash(name), 0f);
    public void ResetTrigger(int id) => Set(id, 0f);

    public bool HasParameter(int id) => _controller is not null && _controller.IndexOfParameter(id) >= 0;

    /// <summary>The value a float parameter is easing toward its setting with the parameter's damping; what motions read.</summary>
    public float GetSmoothedFloat(int id)
    {
        if (!EnsureReady()) return 0f;
        int i = _controller!.IndexOfParameter(id);
        return i >= 0 ? _smoothed[i] : 0f;
    }

    public float GetSmoothedFloat(string name) => GetSmoothedFloat(StringToHash(name));

    private void InitParameters(AnimatorController controller)
    {
        var parameters = controller.Parameters;
        if (_values.Length != parameters.Count)
        {
            _values = new float[parameters.Count];
            _smoothed = new float[parameters.Count];
        }
        // Both arrays start at the default, so a damped parameter does not ease up from zero at
        // the start.
        for (int i = 0; i < parameters.Count; i++)
        {
            _values[i] = parameters[i].DefaultValue;
            _smoothed[i] = parameters[i].DefaultValue;
        }
    }

    private void Set(int id, float value)
    {
        if (!EnsureReady()) return;
        int i = _controller!.IndexOfParameter(id);
        if (i < 0)
        {
            WarnMissing(id);
            return;
        }
        if (i >= _values.Length) GrowParameters();
        _values[i] = value;
        var p = _controller.Parameters[i];
        // Undamped and non-float values reach the smoothed copy at once; a damped float leaves it
        // for SmoothParameters to move.
        if (p.Type != AnimatorParameterType.Float || p.Damping <= 0f) _smoothed[i] = value;
    }

    private float Get(int id)
    {
        if (!EnsureReady()) return 0f;
        int i = _controller!.IndexOfParameter(id);
        return i >= 0 && i < _values.Length ? _values[i] : 0f;
    }

    /// <summary>A condition's parameter value; conditions only name declared parameters.</summary>
    private float ValueAt(int id)
    {
        // Unlike Get, this does not call EnsureReady, so the controller must already be set.
        int i = _controller!.IndexOfParameter(id);
        return i >= 0 && i < _values.Length ? _values[i] : 0f;
    }

    private void ClearTrigger(int id)
    {
        int i = _controller!.IndexOfParameter(id);
        // TryTake passes the parameters of all its conditions here; the type check keeps bools and
        // numbers as they were.
        if (i >= 0 && i < _values.Length && _controller.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
    }

    private void SmoothParameters(float dt)
    {
        var parameters = _controller!.Parameters;
        if (_values.Length < parameters.Count) GrowParameters();
        for (int i = 0; i < parameters.Count; i++)
        {
            float damping = parameters[i].Damping;
            if (damping <= 0f || dt <= 0f)
            {
                if (damping <= 0f) _smoothed[i] = _values[i];
                continue;
            }
            // Exponential easing gives the same result however the time is split. With damping 0.2
            // and a change from 0 to 1, a step of 0.1 s reaches 0.393 and a second one 0.632, the
            // same as a single step of 0.2 s.
            float k = 1f - StrictMath.Exp(-dt / damping);
            _smoothed[i] += (_values[i] - _smoothed[i]) * k;
        }
    }

    /// <summary>Parameters declared after the animator started (a condition naming a new one) get their defaults.</summary>
    private void GrowParameters()
    {
        var parameters = _controller!.Parameters;
        int old = _values.Length;
        // Old values keep their index, which relies on new parameters being added at the end of
        // the list.
        Array.Resize(ref _values, parameters.Count);
        Array.Resize(ref _smoothed, parameters.Count);
        for (int i = old; i < parameters.Count; i++) _values[i] = _smoothed[i] = parameters[i].DefaultValue;
    }

    private void WarnMissing(int id)
    {
        _warnedParameters ??= [];
        // Add returns false for an id already warned about, so a call repeated per frame logs once
        // per animator.
        if (!_warnedParameters.Add(id)) return;
        string name = s_hashNames.TryGetValue(id, out var n) ? n : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Engine.Log.Warning($"Animator on '{SceneObject.Name}' has no parameter '{name}'");
    }
}
