/*
 * Runs the state machine of each layer over its playback record, where State is the state being
 * played or faded into and From is the one fading out. Play, CrossFade and TryTake all end in
 * StartState, which swaps the states and calls the behaviours' exit and enter. AdvanceLayer moves
 * the clocks, sends the clip events that were passed and ends a finished fade; TryTransitions
 * looks for the next state, and UpdateBehaviours calls the behaviours of the states in play.
 * Behaviours and event receivers run inside these calls and may themselves start another state.
 * FromExited records that a fading state has already had its exit, so that it is not sent twice.
 */
namespace Tidehold.Platform;

public sealed partial class Animator
{
    // Scratch for one event's sending, emptied after it.
    [RecycledBuffer] private List<IAnimationEventReceiver>? _receivers;
    /// <summary>
    /// One flag for the whole animator: after the first event without a receiver, later ones are
    /// dropped silently, whatever their name.
    /// </summary>
    private bool _warnedNoReceiver;

    /// <summary>Starts the named state on the layer from <paramref name="normalizedTime"/> (0 = its start),
    /// blending from the pose before over the state's <see cref="AnimatorState.PlayBlend"/>. The state
    /// changes at once: the state info, behaviours' enter and the previous state's exit happen in this call.
    /// With <paramref name="layer"/> -1 the first layer that has the state is used.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// An unknown state is logged and the layer keeps playing what it had.
    /// </summary>
    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindForPlay(stateNameHash, ref layer, out var state)) return;
        StartState(layer, state, state.PlayBlend, normalizedTime);
    }

    /// <summary>Like <see cref="Play(string, int, float)"/> with an explicit blend of <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = 0, float normalizedTime = 0f)
    {
        if (!FindForPlay(StringToHash(stateName), ref layer, out var state)) return;
        StartState(layer, state, durationSeconds, normalizedTime);
    }

    /// <summary>The layer's state: during a cross-fade, the state it fades into.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        // The uint casts make a negative layer a huge number, so one comparison rejects both ends
        // of the range.
        if (!EnsureReady() || (uint)layer >= (uint)_layers.Length || _layers[layer].State is not { } state) return default;
        return Info(state, _layers[layer].Time);
    }

    public bool IsInTransition(int layer) =>
        EnsureReady() && (uint)layer < (uint)_layers.Length && _layers[layer].From is not null;

    public bool HasState(int layer, int stateNameHash) =>
        _controller is not null && (uint)layer < (uint)_controller.Layers.Count && _controller.Layers[layer].FindState(stateNameHash) is not null;

    /// <summary>The layer's weight; the base layer always plays at full weight whatever is stored.</summary>
    public float GetLayerWeight(int layer) => EnsureReady() && (uint)layer < (uint)_weights.Length ? _weights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        // Stored as given; posing clamps the applied weight to 0..1.
        if (EnsureReady() && (uint)layer < (uint)_weights.Length) _weights[layer] = weight;
    }

    public int GetLayerIndex(string layerName) => _controller?.IndexOfLayer(layerName) ?? -1;

    private bool FindForPlay(int hash, ref int layer, out AnimatorState state)
    {
        state = null!;
        if (!EnsureReady()) return false;
        var layers = _controller!.Layers;
        for (int l = 0; l < layers.Count; l++)
        {
            // A negative layer searches them all in order, and the ref argument then tells the
            // caller which one matched. On failure state is null, so callers must check the result
            // first.
            if (layer >= 0 && l != layer) continue;
            var found = layers[l].FindState(hash);
            if (found is null) continue;
            layer = l;
            state = found;
            return true;
        }
        string name = s_hashNames.TryGetValue(hash, out var n) ? n : hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Engine.Log.Warning($"Animator on '{SceneObject.Name}' has no state '{name}' on layer {layer}");
        return false;
    }

    private float EffectiveSpeed(AnimatorState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter is { } parameter)
        {
            // The smoothed value is used, so a damped parameter changes the playback speed
            // gradually. A range of 0.5 to 1.5 with the parameter at 0.25 gives a factor of 0.75.
            float v = Mathx.Clamp01(GetSmoothedFloat(StringToHash(parameter)));
            speed *= state.SpeedRangeMin + (state.SpeedRangeMax - state.SpeedRangeMin) * v;
        }
        else if (state.StrideLength > 0f && state.ClipLength > 0f)
        {
            // Matches the cycle to the ground covered: at ground speed 3, a 0.8 s clip with stride
            // 2 plays at 3 × 0.8 / 2 = 1.2 times. SpeedRangeMin must not exceed SpeedRangeMax, or
            // Math.Clamp throws.
            speed *= Math.Clamp(_groundSpeed * state.ClipLength / state.StrideLength, state.SpeedRangeMin, state.SpeedRangeMax);
        }
        return speed;
    }

    private AnimatorStateInfo Info(AnimatorState state, float time)
    {
        float length = state.ClipLength;
        // The time is not wrapped, so 2.5 means halfway through the third cycle. The speed given
        // is the state's own, without the parameter or stride factor.
        return new AnimatorStateInfo(state, length > 0f ? time / length : 0f, state.Speed);
    }

    /// <summary>Switches a layer to <paramref name="state"/>. A fade already running is cut short (its source
    /// leaves now). Re-entering the state that plays leaves it first, so its behaviours see exit then enter.</summary>
    private void StartState(int l, AnimatorState state, float fade, float normalizedTime)
    {
        var p = _layers[l];
        if (p.From is { } dropped)
        {
            p.From = null;
            // A layer holds a single fading state, so the old one must get its exit here unless it
            // has had it already.
            if (!p.FromExited) CallExit(dropped, l, p.FromTime);
        }
        var old = p.State;
        float oldTime = p.Time;
        if (old is not null && fade > 0f)
        {
            // The old state's clocks move with it, so its motion carries on from the same point
            // while it fades.
            p.From = old;
            p.FromTime = p.Time;
            p.FromSeconds = p.Seconds;
            p.FadeElapsed = 0f;
            p.FadeDuration = fade;
            p.FromExited = false;
        }
        p.State = state;
        p.Time = normalizedTime * state.ClipLength;
        p.Seconds = 0f;
        // With a fade to another state the exit waits for AdvanceLayer to finish the fade.
        // Re-entry cannot wait: both sides share the same behaviour copies, and a late exit would
        // reach them after their enter.
        if (old is not null && (fade <= 0f || ReferenceEquals(old, state)))
        {
            if (fade > 0f) p.FromExited = true;
            CallExit(old, l, oldTime);
        }
        CallEnter(state, l);
    }

    private void AdvanceLayer(int l, float dt)
    {
        var p = _layers[l];
        if (p.State is not { } state) return;
        float from = p.Time;
        p.Time += dt * EffectiveSpeed(state);
        p.Seconds += dt;
        // Time has to move forward for events to be sent, so a zero or negative speed sends none.
        if (FireEvents && state.Clip is { Events.Count: > 0 } clip && p.Time > from) DispatchEvents(clip, state.Loop, from, p.Time);
        // An event receiver may have started another state; From then belongs to a fade that has
        // just begun and must not be aged by this step.
        if (p.From is not { } fading || !ReferenceEquals(p.State, state)) return;
        // The fading state keeps moving but no longer sends its clip events.
        p.FromTime += dt * EffectiveSpeed(fading);
        p.FromSeconds += dt;
        p.FadeElapsed += dt;
        if (p.FadeElapsed < p.FadeDuration) return;
        p.From = null;
        if (!p.FromExited) CallExit(fading, l, p.FromTime);
    }

    private void TryTransitions(int l)
    {
        var p = _layers[l];
        // Nothing is taken during a fade, so a trigger set meanwhile stays on until the fade ends.
        // Play and CrossFade can still interrupt it.
        if (p.State is not { } state || p.From is not null) return;
        var any = _controller!.Layers[l].AnyStateTransitions;
        // Any-state transitions come before the state's own, and in both lists the first that can
        // be taken wins.
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this skip, a condition that stays true would keep restarting the state it
            // leads to.
            if (ReferenceEquals(t.Destination, state) && !t.CanTransitionToSelf) continue;
            if (TryTake(l, t)) return;
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (TryTake(l, own[i])) return;
    }

    private bool TryTake(int l, AnimatorTransition t)
    {
        var p = _layers[l];
        if (t.ExitTime is { } exit)
        {
            float length = p.State!.ClipLength;
            // Because time is unwrapped, an exit time of 0.9 on a looping clip stays passed from
            // then on, and 1.5 waits for the middle of the second cycle. A clip without length
            // counts as finished.
            float normalized = length > 0f ? p.Time / length : 1f;
            if (normalized < exit) return false;
        }
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        // Triggers are used up after all conditions hold, so a transition that fails leaves them
        // on. Clearing before StartState lets a behaviour set the trigger again during its enter
        // or exit.
        for (int i = 0; i < conditions.Count; i++) ClearTrigger(conditions[i].ParameterHash);
        StartState(l, t.Destination, t.Duration, 0f);
        return true;
    }

    private bool Holds(in AnimatorCondition c)
    {
        float v = ValueAt(c.ParameterHash);
        // The equality modes compare whole parts, so 2.9 equals a threshold of 2.
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0f,
            AnimatorConditionMode.IfNot => v == 0f,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => (int)v == (int)c.Threshold,
            _ => (int)v != (int)c.Threshold,
        };
    }

    private void UpdateBehaviours(int l)
    {
        var p = _layers[l];
        // A re-entered state has had its exit and shares its behaviour copies with the playing
        // state, so updating it here too would call them twice.
        if (p.From is { } from && !p.FromExited && BehavioursOf(from) is { } fading)
        {
            var info = Info(from, p.FromTime);
            foreach (var b in fading) Call(b, BehaviourCall.Update, info, l);
        }
        if (p.State is { } state && BehavioursOf(state) is { } playing)
        {
            var info = Info(state, p.Time);
            foreach (var b in playing) Call(b, BehaviourCall.Update, info, l);
        }
    }

    private void CallEnter(AnimatorState state, int l)
    {
        if (BehavioursOf(state) is not { } behaviours) return;
        // Reads the layer's clock, so StartState has to set it before calling this.
        var info = Info(state, _layers[l].Time);
        foreach (var b in behaviours) Call(b, BehaviourCall.Enter, info, l);
    }

    /// <summary>
    /// The time is passed in because the layer's clock may already belong to the next state.
    /// </summary>
    private void CallExit(AnimatorState state, int l, float time)
    {
        if (BehavioursOf(state) is not { } behaviours) return;
        var info = Info(state, time);
        foreach (var b in behaviours) Call(b, BehaviourCall.Exit, info, l);
    }

    /// <summary>
    /// The member names are part of the failure text in Call, where Enter becomes OnStateEnter.
    /// </summary>
    private enum BehaviourCall
    {
        Enter,
        Update,
        Exit,
    }

    // One failing behaviour is logged (once, then counted) and the others, and the animator, go on.
    private void Call(StateBehaviour b, BehaviourCall call, AnimatorStateInfo info, int layer)
    {
        try
        {
            switch (call)
            {
                case BehaviourCall.Enter: b.OnStateEnter(this, info, layer); break;
                case BehaviourCall.Update: b.OnStateUpdate(this, info, layer); break;
                default: b.OnStateExit(this, info, layer); break;
            }
        }
        catch (Exception e) when (!Engine.PropagateExceptions)
        {
            Engine.ReportFailure(b, $"in OnState{call} of \"{info.Name}\" on {SceneObject.Name}", e);
        }
    }

    /// <summary>This animator's copies of the state's behaviours, made on first use; null when it has none.</summary>
    private StateBehaviour[]? BehavioursOf(AnimatorState state)
    {
        if (state.Behaviours.Count == 0) return null;
        // The controller may hold more states than when the array was made; resizing keeps the
        // copies already there.
        if (state.Index >= _behaviours.Length) Array.Resize(ref _behaviours, _controller!.StateCount);
        var copies = _behaviours[state.Index];
        if (copies is not null) return copies;
        copies = new StateBehaviour[state.Behaviours.Count];
        // Cloning gives each animator its own behaviour fields although the controller's states
        // are shared.
        for (int i = 0; i < copies.Length; i++) copies[i] = state.Behaviours[i].CloneForAnimator();
        _behaviours[state.Index] = copies;
        return copies;
    }

    /// <summary>Sends the events whose times lie in [<paramref name="from"/>, <paramref name="to"/>) of clip time.</summary>
    private void DispatchEvents(AnimationClip clip, bool loop, float from, float to)
    {
        var events = clip.Events;
        float length = clip.Length;
        if (!loop || length <= 0f)
        {
            // Time runs on past the end of a clip that does not loop, which is how an event at
            // exactly its length gets sent. IsDestroyed is checked again before each event because
            // a receiver may destroy the animator.
            for (int i = 0; i < events.Count && !IsDestroyed; i++)
                if (events[i].Time >= from && events[i].Time < to) Send(events[i]);
            return;
        }
        long first = (long)MathF.Floor(from / length);
        // At most nine cycles are covered in one call, so a long step over a very short clip
        // cannot send a flood of events; those of later cycles are dropped.
        long last = Math.Min((long)MathF.Floor(to / length), first + 8);
        for (long cycle = first; cycle <= last; cycle++)
        {
            float start = cycle * length;
            for (int i = 0; i < events.Count && !IsDestroyed; i++)
            {
                // Event times are shifted into unwrapped time. For a 1 s clip going from 0.9 to
                // 2.1, an event at 0.5 is tested at 0.5, 1.5 and 2.5 and sent once, for 1.5.
                float t = start + events[i].Time;
                if (t >= from && t < to) Send(events[i]);
            }
        }
    }

    private void Send(in AnimationEvent e)
    {
        _receivers ??= [];
        _receivers.Clear();
        SceneObject.GetComponents(_receivers);
        if (_receivers.Count == 0 && !_warnedNoReceiver)
        {
            _warnedNoReceiver = true;
            Engine.Log.Warning($"Animation event '{e.FunctionName}' on '{SceneObject.Name}' has no receiver");
        }
        for (int i = 0; i < _receivers.Count; i++)
        {
            // Disabled components are passed over, yet they count as receivers, so they also
            // prevent the warning above.
            if (_receivers[i] is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                _receivers[i].OnAnimationEvent(e);
            }
            catch (Exception ex) when (!Engine.PropagateExceptions)
            {
                // The failure is reported and the remaining receivers still get the event; with
                // PropagateExceptions on, the exception leaves this method instead.
                Engine.ReportFailure(_receivers[i], $"on the animation event '{e.FunctionName}'", ex);
            }
        }
        _receivers.Clear();
    }
}
