namespace Tidehold.Platform;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition using it switches off again.</summary>
    Trigger,
}

/// <summary>A declared parameter with its default. <see cref="Damping"/> (seconds) smooths the value motions
/// read (<see cref="Animator.GetSmoothedFloat(int)"/>); gameplay always reads back what it set.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f, float Damping = 0f)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// The state machines of an animator, as an asset shared by every animator that uses it: parameters,
/// layers of states with transitions, and the list of clips the states play.
/// </summary>
public sealed class AnimatorController(string name)
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly Dictionary<int, int> _parameterIndex = [];
    private readonly List<AnimatorLayer> _layers = [];
    private readonly List<AnimationClip> _clips = [];
    private int _stateCount;

    public string Name { get; } = name;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    /// <summary>Every clip used by a state, once each, in the order states were added (layer by layer).</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;
    internal int StateCount => _stateCount;

    public AnimatorController AddFloat(string name, float defaultValue = 0f, float damping = 0f) => Add(new(name, AnimatorParameterType.Float, defaultValue, damping));
    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(new(name, AnimatorParameterType.Int, defaultValue));
    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(new(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f));
    public AnimatorController AddTrigger(string name) => Add(new(name, AnimatorParameterType.Trigger));

    private AnimatorController Add(AnimatorParameter parameter)
    {
        if (_parameterIndex.ContainsKey(parameter.Hash)) throw new ArgumentException($"parameter '{parameter.Name}' is already declared");
        _parameterIndex[parameter.Hash] = _parameters.Count;
        _parameters.Add(parameter);
        return this;
    }

    /// <summary>Index of the parameter with this name hash, or -1.</summary>
    public int IndexOfParameter(int hash) => _parameterIndex.TryGetValue(hash, out int i) ? i : -1;

    /// <summary>Adds a layer. The first layer is the base layer (always at full weight); later layers
    /// override the bones of their <paramref name="mask"/> (all bones when null) by their weight.</summary>
    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f, bool[]? mask = null, float weightDamping = 0f)
    {
        var layer = new AnimatorLayer(this, name, _layers.Count, _layers.Count == 0 ? 1f : defaultWeight, mask) { WeightDamping = weightDamping };
        _layers.Add(layer);
        return layer;
    }

    public int IndexOfLayer(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>The first state of that name on the layer (any layer for -1), or null.</summary>
    public AnimatorState? FindState(string name, int layer = -1)
    {
        int hash = Animator.StringToHash(name);
        for (int i = 0; i < _layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].FindState(hash);
            if (state is not null) return state;
        }
        return null;
    }

    internal int NextStateIndex() => _stateCount++;

    internal void NoteClip(AnimationClip? clip)
    {
        if (clip is not null && !_clips.Contains(clip)) _clips.Add(clip);
    }

    /// <summary>Declares a parameter a condition names, if nobody did.</summary>
    internal void EnsureParameter(string name, AnimatorParameterType type)
    {
        if (IndexOfParameter(Animator.StringToHash(name)) < 0) Add(new AnimatorParameter(name, type));
    }

    public override string ToString() => Name;
}

/// <summary>One state machine of a controller, with its weight, bone mask and states.</summary>
public sealed class AnimatorLayer
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];

    internal AnimatorLayer(AnimatorController controller, string name, int index, float defaultWeight, bool[]? mask)
    {
        _controller = controller;
        Name = name;
        Index = index;
        DefaultWeight = defaultWeight;
        Mask = mask;
    }

    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; }
    /// <summary>Bones this layer poses, by rig index; null = all.</summary>
    public bool[]? Mask { get; }
    /// <summary>Seconds over which the weight the pose uses eases toward the weight set (0 = at once), so a
    /// layer switched on or off does not snap. <see cref="Animator.GetLayerWeight"/> reads the weight set.</summary>
    public float WeightDamping { get; init; }
    public IReadOnlyList<AnimatorState> States => _states;
    /// <summary>The state the layer starts in: the first one added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }
    /// <summary>Transitions tested from whatever state the layer is in (before the state's own).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>Adds a state; <paramref name="loop"/> defaults to the clip's own setting.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, bool? loop = null, float speed = 1f)
    {
        var state = new AnimatorState(_controller, this, name, clip, loop ?? clip?.Loop ?? false, speed, _controller.NextStateIndex());
        _states.Add(state);
        DefaultState ??= state;
        _controller.NoteClip(clip);
        return state;
    }

    /// <summary>A transition to <paramref name="destination"/> from any state.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(_controller, destination, duration, null);
        _anyState.Add(t);
        return t;
    }

    internal AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.NameHash == hash) return s;
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A state: the clip it plays, whether it loops, its speed, its behaviours and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorTransition> _transitions = [];
    private readonly List<StateBehaviour> _behaviours = [];

    internal AnimatorState(AnimatorController controller, AnimatorLayer layer, string name, AnimationClip? clip, bool loop, float speed, int index)
    {
        _controller = controller;
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Loop = loop;
        Speed = speed;
        Index = index;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    public AnimationClip? Clip { get; }
    public bool Loop { get; set; }
    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; }
    /// <summary>Optional float parameter that scales the speed: the factor runs from
    /// <see cref="SpeedRangeMin"/> at 0 to <see cref="SpeedRangeMax"/> at 1 (smoothed value, clamped).</summary>
    public string? SpeedParameter { get; set; }
    public float SpeedRangeMin { get; set; } = 1f;
    public float SpeedRangeMax { get; set; } = 1f;
    /// <summary>Metres the character travels in one cycle at speed 1. When set, the state's speed follows how
    /// fast the animator's object actually moves over the ground (a walk driven by a navigation agent keeps
    /// its feet planted), held within <see cref="SpeedRangeMin"/>..<see cref="SpeedRangeMax"/>.</summary>
    public float StrideLength { get; set; }
    /// <summary>Seconds over which <see cref="Animator.Play(string, int, float)"/> blends into this state from the
    /// pose before; 0 cuts.</summary>
    public float PlayBlend { get; set; }
    /// <summary>Template behaviours; each animator works on its own copies.</summary>
    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    /// <summary>Seconds of one cycle at speed 1 (0 without a clip).</summary>
    public float ClipLength => Clip?.Length ?? 0f;
    internal int Index { get; }

    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        _behaviours.Add(behaviour);
        return this;
    }

    /// <summary>A transition to <paramref name="destination"/>. With <paramref name="exitTime"/> (normalised time)
    /// it waits for the state to reach it; conditions, if any, must hold as well.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.15f, float? exitTime = null)
    {
        var t = new AnimatorTransition(_controller, destination, duration, exitTime);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => $"{Layer.Name}.{Name}";
}

public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger is on.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(int ParameterHash, AnimatorConditionMode Mode, float Threshold);

/// <summary>A way out of a state: its destination, cross-fade length (seconds), optional exit time and conditions.</summary>
public sealed class AnimatorTransition
{
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = [];

    internal AnimatorTransition(AnimatorController controller, AnimatorState destination, float duration, float? exitTime)
    {
        _controller = controller;
        Destination = destination;
        Duration = MathF.Max(0f, duration);
        ExitTime = exitTime;
    }

    public AnimatorState Destination { get; }
    public float Duration { get; }
    public float? ExitTime { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Any-state transitions may restart the state the layer is already in only when this is set.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f);
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorParameterType.Float, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorParameterType.Float, AnimatorConditionMode.Less, threshold);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, AnimatorParameterType.Int, AnimatorConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, value);

    private AnimatorTransition When(string parameter, AnimatorParameterType type, AnimatorConditionMode mode, float threshold)
    {
        _controller.EnsureParameter(parameter, type);
        _conditions.Add(new AnimatorCondition(Animator.StringToHash(parameter), mode, threshold));
        return this;
    }

    public override string ToString() => $"-> {Destination.Name}";
}
