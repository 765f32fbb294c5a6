/*
 * Runs a small playable island on top of the host's input, audio, haptics and renderer. The
 * constructor builds the ground, characters, coins and water and snaps the camera into place.
 * Frame then advances the simulation by the real time step before it invokes the draw callback,
 * while DrawWorld and DrawHud present the resulting state. Money is the shared link: coins add to
 * it, plots drain it, and the HUD, which holds a reference back to this scene, spends it while
 * drawing.
 */
using System.Numerics;
using Tidehold.Desktop.Host;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;
using Tidehold.Platform;
using PColor = Tidehold.Platform.Color;
using PMaterial = Tidehold.Platform.Material;
using PMesh = Tidehold.Platform.Mesh;
using RlColor = Raylib_cs.Color;

namespace Tidehold.Desktop.Demo;

/// <summary>
/// A built-in scene for trying the desktop layer without the game: an island with a plaza, a dock
/// and woods, a player to walk about with the joystick, coins to collect, plots to pay into and
/// a working HUD. Used by --demo and the smoke test.
/// </summary>
public sealed class DemoScene : IFrameSource
{
    private const float PlayerSpeed = 5.5f;
    private const int PlotPrice = 200;

    private readonly HostServices _services;
    private readonly Island _island = new();
    private readonly DemoLayout _layout;
    private readonly PMesh _ground;
    private readonly PMesh _coin = DemoMeshes.Coin();
    private readonly PMaterial _plain = new("Ground", PColor.White);
    private readonly CharacterParts _parts = new();
    private readonly DemoCharacter _player;
    private readonly List<DemoCharacter> _walkers = [];
    private readonly List<Vector3> _walkTargets = [];
    private readonly Vector3[] _coins;
    /// <summary>
    /// Seconds until the coin at the same index returns; zero or less means it can be seen and
    /// collected.
    /// </summary>
    private readonly float[] _coinRespawn;
    private readonly int[] _plotPaid;
    private readonly ParticleSimulation _particles = new();
    /// <summary>
    /// Kept as one delegate so that moving the characters does not allocate a new one on each call.
    /// </summary>
    private readonly Func<float, float, float> _groundHeight;
    /// <summary>
    /// The fixed seed makes the first walker targets repeat on each run. Sound pitches draw from
    /// the same sequence, so later targets depend on what has been played.
    /// </summary>
    private readonly Random _random = new(99);
    private readonly DemoHud _hud;
    private readonly WorldCamera _camera = new() { FieldOfView = 40f };
    private readonly Dictionary<string, AudioClip> _clips = [];
    /// <summary>
    /// The three timers count down from zero, so each action is due the first time its timer is
    /// checked.
    /// </summary>
    private float _time, _stepTimer, _smokeTimer, _payTimer;

    public DemoScene(HostServices services)
    {
        _services = services;
        _layout = new DemoLayout(_island);
        _ground = _island.BuildGround();
        _groundHeight = _island.Height;
        // The HUD receives a scene that is still under construction, which works because its
        // constructor only stores the reference.
        _hud = new DemoHud(this);
        foreach (string name in (ReadOnlySpan<string>)["theme", "Walk", "PickupMoney", "Upgrade", "DropMoney", "Build", "complete", "Pickup"])
            _clips[name] = new AudioClip(name);

        // Start by the dock: the plaza to the left, the sea to the right.
        var start = new Vector3(_layout.DockStart.X - 7, 0, -1.5f);
        start.Y = _island.Height(start.X, start.Z);
        _player = new DemoCharacter(_parts, PColor.FromBytes(60, 140, 230), start) { Name = "You" };
        PColor[] shirts = [PColor.FromBytes(230, 80, 70), PColor.FromBytes(250, 190, 60), PColor.FromBytes(150, 90, 200), PColor.FromBytes(70, 190, 120)];
        string[] names = ["Mira", "Oskar", "Tove", "Bram"];
        for (int i = 0; i < shirts.Length; i++)
        {
            // Spaces the walkers evenly round a circle of radius 7, a quarter turn apart for four
            // shirts, starting at 0.5 radians.
            float a = i * MathF.Tau / shirts.Length + 0.5f;
            var p = new Vector3(MathF.Cos(a) * 7, 0, MathF.Sin(a) * 7);
            _walkers.Add(new DemoCharacter(_parts, shirts[i], p with { Y = _island.Height(p.X, p.Z) }) { Name = names[i] });
            // Walkers and targets are added in pairs; Wander relies on both lists sharing an
            // index.
            _walkTargets.Add(RandomSpot());
        }

        _coins = new Vector3[18];
        _coinRespawn = new float[_coins.Length];
        for (int i = 0; i < _coins.Length; i++)
        {
            float a = i * MathF.Tau / _coins.Length;
            // The remainder cycles through three rings, with radii 3.5, 5.9 and 8.3.
            float r = 3.5f + (i % 3) * 2.4f;
            _coins[i] = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r - 1);
            // Floats the coin 0.55 above the ground. DrawWorld subtracts the same 0.55 to place
            // the shadow, so change both together.
            _coins[i].Y = _island.Height(_coins[i].X, _coins[i].Z) + 0.55f;
        }
        _plotPaid = new int[_layout.Plots.Count];

        WorldRenderer world = services.World;
        world.Water.Build(260, 80f, 2.5f, _island.Shallowness);
        services.Audio.Play(_clips["theme"], 0.55f, 1f, true);
        // A step of 1 makes the blend factor 1, so the camera starts on the player instead of
        // gliding in from its default position.
        UpdateCamera(1f);
    }

    public WorldCamera Camera => _camera;
    internal int Money { get; set; } = 480;
    internal int[] Resources { get; } = [12, 7, 3];
    internal int UpgradePrice { get; set; } = 150;
    internal int ArmorPrice => 900;
    internal float Time => _time;
    internal HostServices Services => _services;
    internal DemoCharacter Player => _player;
    internal IReadOnlyList<Vector3> Plots => _layout.Plots;
    /// <summary>
    /// The cast avoids integer division: 50 paid of 200 gives 0.25, not 0. PayIntoPlots caps the
    /// total, so the result does not exceed 1.
    /// </summary>
    internal float PlotFraction(int plot) => _plotPaid[plot] / (float)PlotPrice;
    internal int PlotCount => _plotPaid.Length;

    public void Frame(double realDelta, Action draw)
    {
        Update(realDelta);
        draw();
    }

    private void Update(double realDelta)
    {
        float dt = (float)realDelta;
        _time += dt;
        Vector2 axes = _services.Input.Joystick;
        // Joystick y is forward, which the camera looks along: +z.
        var velocity = new Vector3(axes.X, 0, axes.Y) * PlayerSpeed;
        // The player moves first so that coins, plots and the camera all work from this step's
        // position.
        _player.Move(velocity, dt, _groundHeight);
        KeepOnIsland(_player);
        // The timer is only reduced while the player is moving, because the second test is skipped
        // otherwise; standing still pauses the rhythm.
        if (_player.Speed > 0.5f && (_stepTimer -= dt) <= 0)
        {
            _stepTimer = 0.34f;
            Play("Walk", 0.35f, 0.9f + 0.2f * (float)_random.NextDouble());
        }

        for (int i = 0; i < _walkers.Count; i++) Wander(i, dt);
        CollectCoins(dt);
        PayIntoPlots(dt);
        EmitAmbientParticles(dt);
        _particles.Update(dt);
        _hud.Update(dt);
        UpdateCamera(dt);
    }

    public void DrawWorld(WorldRenderer world)
    {
        world.Draw(_ground, _plain, Matrix4x4.Identity);
        foreach (Prop prop in _layout.Props) world.Draw(prop.Mesh, prop.Material, prop.World);
        foreach (PropLabel label in _layout.Labels) world.Labels.Add(label.Text, label.Position, label.Height, label.Color);

        for (int i = 0; i < _coins.Length; i++)
        {
            if (_coinRespawn[i] > 0) continue;
            Vector3 p = _coins[i] + new Vector3(0, 0.12f * MathF.Sin(_time * 3 + i), 0);
            // Rotation comes before translation so the coin spins about its own axis; the other
            // order would swing it round the world origin. Adding the index puts neighbouring
            // coins out of step.
            world.Draw(_coin, _plain, Matrix4x4.CreateRotationY(_time * 2.5f + i) * Matrix4x4.CreateTranslation(p));
            world.Blobs.Add(p with { Y = _coins[i].Y - 0.55f }, 0.3f);
            if (i < 10) world.Labels.Add("+10", p + new Vector3(0, 0.5f, 0), 0.3f, new RlColor(255, 225, 120, 255));
        }

        _player.Draw(world);
        world.Labels.Add(_player.Name, _player.Position + new Vector3(0, 2.1f, 0), 0.4f, new RlColor(255, 255, 255, 255));
        foreach (DemoCharacter walker in _walkers)
        {
            walker.Draw(world);
            world.Labels.Add(walker.Name, walker.Position + new Vector3(0, 2.1f, 0), 0.35f, new RlColor(235, 245, 255, 230));
        }

        // A sniper-style sight from the tower to its target, pulsing.
        float pulse = 0.5f + 0.5f * MathF.Sin(_time * 6);
        // The pulse runs from 0 to 1, giving a width of 0.12 to 0.17 and an alpha of 160 to 240.
        world.Lines.Add(_layout.TowerTop, _layout.LaserTarget, 0.12f + 0.05f * pulse, new RlColor(255, 60, 60, (int)(160 + 80 * pulse)));
        _particles.Draw(world.Billboards);
    }

    public void DrawHud(HudPainter hud) => _hud.Draw(hud);

    /// <summary>
    /// A name not loaded by the constructor gets its clip on first use and keeps it, so later calls
    /// reuse the same object.
    /// </summary>
    internal void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!_clips.TryGetValue(name, out AudioClip? clip))
        {
            clip = new AudioClip(name);
            _clips[name] = clip;
        }
        _services.Audio.Play(clip, volume, pitch, false);
    }

    internal void Burst(Vector3 at, RlColor start, RlColor end, int count, float speed = 3f) =>
        _particles.Emit(at, new ParticleBurst(count, speed, 0.8f, 0.35f, 0.05f, start, end, 0.8f));

    private void UpdateCamera(float dt)
    {
        Vector3 focus = _player.Position + new Vector3(0, 0.8f, 0);
        Vector3 wanted = focus + new Vector3(0, 18f, -17f);
        // Covers a share of the remaining distance, about 8% at 60 frames per second. The cap
        // matters for steps over 0.2 seconds, which would otherwise overshoot. Position and target
        // use the same share, so their offset stays constant and the view does not tilt while
        // following.
        float k = MathF.Min(1, dt * 5);
        _camera.Position = Vector3.Lerp(_camera.Position, wanted, k);
        _camera.Target = Vector3.Lerp(_camera.Target, focus, k);
    }

    private void KeepOnIsland(DemoCharacter c)
    {
        float reach = _island.Reach(c.Position.X, c.Position.Z);
        if (reach <= 0.9f) return;
        // Scaling x and z together keeps the angle, and so the shore distance, unchanged, which
        // lands the character at a reach of exactly 0.9 or very near it. A reach of 1.2 scales by
        // 0.75. The height is then sampled again for the new spot.
        var flat = new Vector2(c.Position.X, c.Position.Z) * (0.9f / reach);
        c.Position = new Vector3(flat.X, _island.Height(flat.X, flat.Y), flat.Y);
    }

    private void Wander(int i, float dt)
    {
        DemoCharacter w = _walkers[i];
        Vector3 to = _walkTargets[i] - w.Position;
        // Targets carry a height of 0 while walkers stand on the terrain, so the difference in
        // height must not count towards distance or direction.
        to.Y = 0;
        // The new target takes effect on the next step; this one still heads for the old spot.
        if (to.Length() < 0.6f) _walkTargets[i] = RandomSpot();
        // Normalizing a zero vector gives NaN, which would spoil the walker's position, so a
        // walker on its target stands still.
        Vector3 velocity = to.LengthSquared() > 1e-4f ? Vector3.Normalize(to) * 2.2f : Vector3.Zero;
        w.Move(velocity, dt, _groundHeight);
    }

    private Vector3 RandomSpot()
    {
        // The distance from the centre runs from 2 up to 9. The angle is drawn first, and swapping
        // the two draws would change the seeded sequence.
        float a = (float)_random.NextDouble() * MathF.Tau, r = 2 + 7 * (float)_random.NextDouble();
        return new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
    }

    private void CollectCoins(float dt)
    {
        for (int i = 0; i < _coins.Length; i++)
        {
            if (_coinRespawn[i] > 0)
            {
                _coinRespawn[i] -= dt;
                // A coin whose wait ends in this step is shown again at once but can be collected
                // only from the next step.
                continue;
            }
            Vector3 d = _coins[i] - _player.Position;
            // Compares squared distance on the ground plane, which needs no square root and
            // ignores how high the coin floats.
            if (d.X * d.X + d.Z * d.Z > 1.3f * 1.3f) continue;
            _coinRespawn[i] = 8f;
            Money += 10;
            Play("PickupMoney", 0.8f);
            _services.Haptics.Vibrate(40);
            Burst(_coins[i], new RlColor(255, 230, 90, 255), new RlColor(255, 160, 30, 0), 14);
        }
    }

    private void PayIntoPlots(float dt)
    {
        if ((_payTimer -= dt) > 0) return;
        // The timer restarts at 0.08 without carrying over the excess, so a slow frame makes one
        // round of payments, not several. A plot costing 200 needs 20 full payments, at least
        // about 1.6 seconds.
        _payTimer = 0.08f;
        for (int i = 0; i < _plotPaid.Length; i++)
        {
            Vector3 d = _layout.Plots[i] - _player.Position;
            if (d.X * d.X + d.Z * d.Z > 2.2f * 2.2f || Money <= 0 || _plotPaid[i] >= PlotPrice) continue;
            // The payment is limited by both the purse and the remaining price: with 4 money it is
            // 4, and with 195 already paid it is 5. The checks above guarantee at least 1.
            int pay = Math.Min(10, Math.Min(Money, PlotPrice - _plotPaid[i]));
            Money -= pay;
            _plotPaid[i] += pay;
            Play("DropMoney", 0.5f, 0.95f + 0.1f * (float)_random.NextDouble());
            _services.Haptics.Vibrate(20);
            // Reached once per plot, since a full plot is skipped in later rounds.
            if (_plotPaid[i] >= PlotPrice)
            {
                Play("Build");
                Burst(_layout.Plots[i] + new Vector3(0, 0.5f, 0), new RlColor(255, 255, 255, 255), new RlColor(150, 230, 255, 0), 40, 5);
            }
        }
    }

    private void EmitAmbientParticles(float dt)
    {
        if ((_smokeTimer -= dt) > 0) return;
        _smokeTimer = 0.25f;
        foreach (Vector3 chimney in _layout.Chimneys)
            _particles.Emit(chimney, new ParticleBurst(1, 0.6f, 2.4f, 0.45f, 1.3f, new RlColor(235, 235, 240, 170), new RlColor(210, 215, 225, 0), 1f, 0.3f, -0.12f));
        _particles.Emit(_layout.Exchange, new ParticleBurst(2, 1.6f, 0.9f, 0.25f, 0.02f, new RlColor(255, 240, 150, 255), new RlColor(255, 200, 60, 0), 0.9f));
    }

    public void Dispose()
    {
    }
}
