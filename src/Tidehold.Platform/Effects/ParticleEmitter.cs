using System.Numerics;

namespace Tidehold.Platform;

/// <summary>One live particle, world space. <see cref="Color"/> and <see cref="Size"/> are its values at birth;
/// <see cref="ParticleEmitter.ColorOf"/> and <see cref="ParticleEmitter.SizeOf"/> give them for its age.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime <= 0f ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// Short bursts of small particles, simulated here on the main loop (each frame step, game time) with the
/// emitter's own seeded random numbers, and drawn by the desktop as camera-facing quads. The burst leaves
/// in the first frame step after the object is shown, so a start colour set right after spawning the
/// effect applies to it. With <see cref="DestroyWhenDone"/> the object removes itself once it has nothing
/// more to emit and every particle has died.
/// </summary>
public sealed class ParticleEmitter : Component, IFrameStep, IDrawListMember
{
    private Particle[] _particles = [];
    private int _count;
    private uint _state;
    private float _emitCarry;
    private bool _burstPending;
    private bool _emitting = true;

    [field: Serialized] public Color StartColor { get; set; } = Color.White;
    /// <summary>Particles released at once when shown (and by <see cref="Play"/>).</summary>
    [field: Serialized] public int Burst { get; set; } = 16;
    /// <summary>Particles per second while emitting; 0 = bursts only.</summary>
    [field: Serialized] public float Rate { get; set; }
    /// <summary>Seconds.</summary>
    [field: Serialized] public float Lifetime { get; set; } = 0.6f;
    /// <summary>Metres per second at release.</summary>
    [field: Serialized] public float Speed { get; set; } = 3f;
    /// <summary>Metres.</summary>
    [field: Serialized] public float Size { get; set; } = 0.15f;
    /// <summary>Size at death as a share of the size at birth.</summary>
    [field: Serialized] public float EndSize { get; set; } = 0.3f;
    /// <summary>Metres per second squared, downward.</summary>
    [field: Serialized] public float Gravity { get; set; } = 6f;
    /// <summary>0 = all directions; 1 = mostly up.</summary>
    [field: Serialized] public float Upward { get; set; } = 0.5f;
    /// <summary>Share of speed lost per second.</summary>
    [field: Serialized] public float Drag { get; set; } = 1f;
    /// <summary>Particles start anywhere within this many metres of the object.</summary>
    [field: Serialized] public float Radius { get; set; } = 0.05f;
    /// <summary>Random seed; 0 takes the engine's next effect seed.</summary>
    [field: Serialized] public int Seed { get; set; }
    [field: Serialized] public bool DestroyWhenDone { get; set; } = true;
    /// <summary>The particles lie flat and keep their height (foam on the water): they spread only across, and are
    /// drawn face up instead of facing the camera.</summary>
    [field: Serialized] public bool Flat { get; set; }

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>False after <see cref="Stop"/>, until <see cref="Play"/>.</summary>
    public bool IsEmitting => _emitting;
    /// <summary>Something is on screen or still to come.</summary>
    public bool IsAlive => _count > 0 || _burstPending || (_emitting && Rate > 0f);

    int IDrawListMember.DrawSlot { get; set; } = -1;

    /// <summary>Colour for the particle's age: the birth colour, fading out over the last part of its life.</summary>
    public static Color ColorOf(in Particle p)
    {
        float t = p.Progress;
        float fade = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        return p.Color with { A = p.Color.A * fade };
    }

    /// <summary>Size (metres) for the particle's age.</summary>
    public float SizeOf(in Particle p) => p.Size * (1f + (EndSize - 1f) * p.Progress);

    /// <summary>Starts emitting again and releases a burst at the next step.</summary>
    public void Play()
    {
        _emitting = true;
        _burstPending = true;
    }

    /// <summary>No new particles; the live ones play out.</summary>
    public void Stop()
    {
        _emitting = false;
        _burstPending = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Releases <paramref name="n"/> particles at once, at the object's position.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureSeeded();
        if (_particles.Length < _count + n) Grow(_count + n);
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            var dir = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            if (Flat) dir.Y = 0f;
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitX;
            dir = Vector3.Normalize(dir);
            var start = origin + dir * (Radius * Next());
            if (!Flat) dir = Vector3.Normalize(dir + Vector3.UnitY * (Upward * 2f));
            _particles[_count++] = new Particle
            {
                Position = start,
                Velocity = dir * (Speed * (0.5f + 0.5f * Next())),
                Lifetime = Lifetime * (0.7f + 0.3f * Next()),
                Size = Size * (0.7f + 0.6f * Next()),
                Color = StartColor,
            };
        }
    }

    /// <summary>Moves and ages the particles by <paramref name="dt"/> seconds (the frame step does this).</summary>
    public void Simulate(float dt)
    {
        if (_burstPending)
        {
            _burstPending = false;
            Emit(Burst);
        }
        if (_emitting && Rate > 0f && dt > 0f)
        {
            _emitCarry += Rate * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
        if (dt <= 0f) return;
        var g = new Vector3(0, -Gravity * dt, 0);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = Flat ? p.Velocity * keep : (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;
    }

    public void OnFrame()
    {
        Simulate(Time.DeltaTime);
        if (DestroyWhenDone && !IsAlive) Engine.Destroy(SceneObject);
    }

    protected internal override void OnEnable()
    {
        _burstPending = true;
        Engine.Drawables.Particles.Add(this);
    }

    protected internal override void OnDisable() => Engine.Drawables.Particles.Remove(this);

    // Particle buffers come from the engine's pool and go back when the emitter is destroyed, so effects
    // spawned by the hundred (footstep dust) reuse buffers instead of growing new ones.
    protected internal override void OnDestroy()
    {
        if (_particles.Length == 0) return;
        Engine.ParticleBuffers.Return(_particles);
        _particles = [];
        _count = 0;
    }

    private void Grow(int needed)
    {
        var bigger = Engine.ParticleBuffers.Rent(Math.Max(needed, _particles.Length * 2));
        Array.Copy(_particles, bigger, _count);
        if (_particles.Length > 0) Engine.ParticleBuffers.Return(_particles);
        _particles = bigger;
    }

    private void EnsureSeeded()
    {
        if (_state != 0) return;
        _state = Seed != 0 ? (uint)Seed : Engine.NextEffectSeed();
        if (_state == 0) _state = 0x9E3779B9u;
    }

    private float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x1000000;
    }
}
