/*
 * Moves short-lived particles on the CPU and draws them as soft textured quads. Emit turns a burst
 * into randomised particles and passes each to Add, Update ages and moves them, and the
 * simulation's Draw queues one quad per live particle in a Billboards. Nothing reaches the screen
 * until Billboards.Draw runs with the camera's right and up vectors, which also empties the queue.
 * Quads must therefore be added again for each frame, before that call.
 */
using System.Numerics;
using Raylib_cs;

namespace Tidehold.Desktop.Rendering;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float StartSize;
    public float EndSize;
    /// <summary>Share of the simulation's gravity this particle feels (negative rises, as smoke).</summary>
    public float GravityScale;
    public Color StartColor;
    public Color EndColor;

    /// <summary>
    /// Runs from 0 at birth to 1 at death: age 0.5 of a 2 second life gives 0.25. A life of zero or
    /// less counts as finished, which avoids dividing by zero.
    /// </summary>
    public readonly float T => Life <= 0 ? 1 : Math.Clamp(Age / Life, 0, 1);
    public readonly float Size => StartSize + (EndSize - StartSize) * T;
    public readonly Color Color => ColorConvert.Lerp(StartColor, EndColor, T);
}

/// <summary>How a burst of particles leaves its origin.</summary>
public readonly record struct ParticleBurst(
    int Count, float Speed, float Life, float StartSize, float EndSize, Color StartColor, Color EndColor,
    float UpwardBias = 0.5f, float SpeedJitter = 0.4f, float GravityScale = 1f);

/// <summary>
/// Simple particles (sparks, puffs, splashes): bursts with velocity, gravity and drag, size and
/// colour eased over their life. A fixed pool; the oldest particle gives way when it is full.
/// </summary>
public sealed class ParticleSimulation(int capacity = 4096, int seed = 1234)
{
    /// <summary>
    /// Live particles fill the first _count slots without gaps; what lies beyond is stale.
    /// </summary>
    private readonly Particle[] _particles = new Particle[capacity];
    private readonly Random _random = new(seed);
    private int _count;
    /// <summary>
    /// The slot overwritten next while the pool is full.
    /// </summary>
    private int _evict;

    public Vector3 Gravity { get; set; } = new(0, -6f, 0);
    /// <summary>Share of speed lost per second.</summary>
    public float Drag { get; set; } = 1.2f;
    public int Count => _count;
    /// <summary>
    /// A view into the pool, not a copy: a later Add or Update changes what it shows.
    /// </summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    public void Emit(Vector3 origin, in ParticleBurst burst)
    {
        for (int i = 0; i < burst.Count; i++)
        {
            Vector3 direction = RandomDirection();
            // Bias 0 leaves the direction alone and 1 mirrors its lower half upwards. At 0.75, a Y
            // of -0.8 becomes 0.6 - 0.2 = 0.4; upward directions keep their Y.
            direction.Y = MathF.Abs(direction.Y) * burst.UpwardBias + direction.Y * (1 - burst.UpwardBias);
            // The blend can cancel a steep downward direction almost to nothing, and normalising a
            // zero vector gives NaN.
            if (direction.LengthSquared() > 1e-6f) direction = Vector3.Normalize(direction);
            // A jitter of 0.4 spreads speeds over 0.6 to 1.4 times the burst's.
            float speed = burst.Speed * (1 + ((float)_random.NextDouble() * 2 - 1) * burst.SpeedJitter);
            Add(new Particle
            {
                Position = origin,
                Velocity = direction * speed,
                Life = burst.Life * (0.75f + 0.5f * (float)_random.NextDouble()),
                StartSize = burst.StartSize,
                EndSize = burst.EndSize,
                GravityScale = burst.GravityScale,
                StartColor = burst.StartColor,
                EndColor = burst.EndColor,
            });
        }
    }

    public void Add(in Particle particle)
    {
        if (_count < _particles.Length)
        {
            _particles[_count++] = particle;
            return;
        }
        _particles[_evict] = particle;
        _evict = (_evict + 1) % _particles.Length;
    }

    public void Update(float dt)
    {
        if (dt <= 0) return;
        // Clamped so that a long step stops a particle instead of reversing it: at drag 1.2, a 0.1
        // second step keeps 0.88 of the velocity.
        float keep = MathF.Max(0, 1 - Drag * dt);
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, so slot order changes. The index stays put
                // because the particle moved here has not had its step yet.
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * (p.GravityScale * dt)) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (_evict >= _count) _evict = 0;
    }

    public void Clear() => _count = 0;

    public void Draw(Billboards billboards)
    {
        foreach (ref readonly Particle p in Live) billboards.Add(p.Position, p.Size, p.Color);
    }

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: z uniform in [-1, 1], angle uniform around.
        float z = (float)_random.NextDouble() * 2 - 1;
        float a = (float)_random.NextDouble() * MathF.Tau;
        // Radius of the unit sphere's circle at height z, which keeps the result at length 1.
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }
}

/// <summary>Soft round quads, camera-facing or lying face up, drawn together at the end of the 3D pass.</summary>
public sealed class Billboards : IDisposable
{
    private struct Quad
    {
        public Vector3 Position;
        public float Size;
        public Color Color;
        public bool Flat;
    }

    private Quad[] _quads = new Quad[256];
    private int _count;
    private Texture2D _dot;

    internal Billboards()
    {
        Image image = Raylib.GenImageGradientRadial(64, 64, 0.35f, Color.White, new Color(255, 255, 255, 0));
        // Uploading needs raylib's window to be open already; the CPU-side image can go once the
        // texture exists.
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public int Count => _count;

    /// <param name="size">Diameter in metres.</param>
    /// <param name="flat">Lying face up (foam on the water) instead of facing the camera.</param>
    public void Add(Vector3 position, float size, Color color, bool flat = false)
    {
        if (size <= 0 || color.A == 0) return;
        if (_count == _quads.Length) Array.Resize(ref _quads, _count * 2);
        _quads[_count++] = new Quad { Position = position, Size = size, Color = color, Flat = flat };
    }

    internal void Draw(Vector3 right, Vector3 up)
    {
        if (_count == 0) return;
        // Flushes what raylib has batched so far, so the state changes below touch only these
        // quads.
        Rlgl.DrawRenderBatchActive();
        // Flat quads are wound to face down, so culling would hide them from above.
        Rlgl.DisableBackfaceCulling();
        // Without depth writes, a quad's transparent rim cannot hide what is drawn behind it
        // later.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < _count; i++)
        {
            ref Quad q = ref _quads[i];
            Vector3 r = (q.Flat ? Vector3.UnitX : right) * (q.Size * 0.5f), u = (q.Flat ? Vector3.UnitZ : up) * (q.Size * 0.5f);
            Rlgl.Color4ub(q.Color.R, q.Color.G, q.Color.B, q.Color.A);
            Corner(q.Position - r + u, 0, 0);
            Corner(q.Position - r - u, 0, 1);
            Corner(q.Position + r - u, 1, 1);
            Corner(q.Position + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be flushed before depth writes and culling are switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _count = 0;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
