namespace Tidehold.Platform;

/// <summary>Advances every running tween once per frame, after routines and before late steps.</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new(_room);
    private bool _holes;

    internal TweenManager(Engine engine)
    {
        _engine = engine;
        // Spares for a fight's tweens at once (a burst of dropped resources jumps, hit enemies flash), so a moment
        // with a few more running than ever before makes none.
        for (int i = 0; i < _spareRoom; i++)
        {
            _spares[VectorKind].Add(Mark(new VectorTween(), VectorKind));
            _spares[JumpKind].Add(Mark(new JumpTween(), JumpKind));
            _spares[RotationKind].Add(Mark(new RotationTween(), RotationKind));
            _spares[AlphaKind].Add(Mark(new AlphaTween(), AlphaKind));
        }
    }

    private const int _room = 256, _spareRoom = 32;

    /// <summary>
    /// Skips entries that have ended but still wait for compaction, so this can be lower than the
    /// list's length.
    /// </summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    // Ended tweens of the shortcuts, by kind, handed out again once they have left the running list.
    private readonly List<Tween>[] _spares = [new(_room), new(_room), new(_room), new(_room)];
    private const int VectorKind = 0, JumpKind = 1, RotationKind = 2, AlphaKind = 3;

    internal VectorTween Vector() => Take(VectorKind) as VectorTween ?? Mark(new VectorTween(), VectorKind);

    internal JumpTween Jump() => Take(JumpKind) as JumpTween ?? Mark(new JumpTween(), JumpKind);

    internal RotationTween Rotation() => Take(RotationKind) as RotationTween ?? Mark(new RotationTween(), RotationKind);

    internal AlphaTween Alpha() => Take(AlphaKind) as AlphaTween ?? Mark(new AlphaTween(), AlphaKind);

    private Tween? Take(int kind)
    {
        var spares = _spares[kind];
        if (spares.Count == 0) return null;
        var t = spares[^1];
        spares.RemoveAt(spares.Count - 1);
        return t;
    }

    private static T Mark<T>(T tween, int kind) where T : Tween
    {
        tween.SpareKind = kind;
        return tween;
    }

    public T Add<T>(T tween) where T : Tween
    {
        tween.Manager = this;
        _tweens.Add(tween);
        return tween;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && !t.TargetGone && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills the tweens of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        // Ending leaves the list as it is until the next advance, and callbacks only add at its end: walking the
        // entries there at the start sees each once, without a copy of the list.
        int n = 0, count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && !t.TargetGone && ReferenceEquals(t.Target, target)) { End(t, complete); n++; }
        }
        return n;
    }

    /// <summary>Ends every running tween. With <paramref name="complete"/> each first jumps to its end and
    /// runs its completion callback; without it only the kill callbacks run.</summary>
    public void KillAll(bool complete)
    {
        // Callbacks may start new tweens; those keep running.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++) End(_tweens[i], complete);
    }

    public void CompleteAll() => KillAll(complete: true);

    internal void End(Tween t, bool complete)
    {
        if (!t.IsActive) return;
        // Cleared before the callbacks run, so one that kills its own tween again returns at the
        // check above instead of recursing.
        t.IsActive = false;
        _holes = true;
        // With the target gone the tween ends silently: no jump to the end and no callbacks.
        if (t.TargetGone) return;
        if (complete) t.JumpToEnd();
        try
        {
            if (complete) t.RaiseComplete();
            t.RaiseKill();
        }
        catch (Exception e) when (!_engine.PropagateExceptions)
        {
            _engine.Log.Error($"Tween callback on {t.Target} failed: {e}");
        }
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            if (t.TargetGone)
            {
                t.IsActive = false;
                _holes = true;
                continue;
            }
            bool done;
            try
            {
                done = t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
            }
            catch (Exception e) when (!_engine.PropagateExceptions)
            {
                _engine.Log.Error($"Tween on {t.Target} failed: {e}");
                t.IsActive = false;
                _holes = true;
                continue;
            }
            if (!done) continue;
            t.IsActive = false;
            _holes = true;
            try
            {
                t.RaiseComplete();
                t.RaiseKill();
            }
            catch (Exception e) when (!_engine.PropagateExceptions)
            {
                _engine.Log.Error($"Tween callback on {t.Target} failed: {e}");
            }
        }
        if (_holes)
        {
            int write = 0;
            for (int read = 0; read < _tweens.Count; read++)
            {
                var t = _tweens[read];
                if (t.IsActive) _tweens[write++] = t;
                else if (t.SpareKind >= 0)
                {
                    t.Release();
                    _spares[t.SpareKind].Add(t);
                }
            }
            _tweens.RemoveRange(write, _tweens.Count - write);
            _holes = false;
        }
    }
}
