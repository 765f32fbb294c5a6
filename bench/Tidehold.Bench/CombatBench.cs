using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>
/// One headless 60 fps frame of a busy fight with the real components on the combat island (80 m across, so
/// nobody is knocked into the sea): <see cref="Enemies"/> zombies and gunners (three to one) chasing the
/// character with navigation agents, five of them lying as ragdolls that stay down, ten pistol bullets kept in
/// flight after targets circling far out, and the character firing its pistol at the nearest enemy (bullets,
/// hits, flashes, knockbacks, falls and get-ups). Reports time and managed bytes per frame after warm-up, and each
/// crowd's frame over the 20-enemy one: a cost that grows with what moves grows no faster than the crowd. The
/// warm-up is a minute of the fight: the most bodies, shots and islands a crowd has at once (what pools and lists
/// grow to) take about that long to reach with 500.
/// </summary>
public class CombatBench() : SceneFrameBench("Combat", 3600)
{
    [Params(20, 50, 100, 200, 500)]
    public int Enemies { get; set; }

    protected override void Build(Engine engine)
    {
        CombatScene.Build(engine, new CombatSettings { Zombies = 0, Gunners = 0, Respawn = false, IslandSize = 80f });
        var resources = Templates.Resources(engine);
        var zombie = Templates.Zombie(engine, resources[0]);
        var gunner = Templates.Gunner(engine, resources[1]);
        var fight = engine.CreateObject("Fight").AddComponent<Fight>();
        using (engine.BeginBuild())
        {
            for (int i = 0; i < Enemies; i++)
            {
                float a = i * 2.39996f;
                float r = 6f + 28f * MathF.Sqrt((i + 0.5f) / Enemies);
                Enemy template = i % 4 == 3 ? gunner : zombie;
                var enemy = engine.Instantiate(template, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r - 3f), Quaternion.Identity);
                enemy.visionRange = 100f;
                // Nothing piles up and the character never falls: the cost measured is the fight's own.
                enemy.numberOfResources = 0;
                enemy.damage = 0;
                enemy.knockPlayerSize = 0f;
                if (i < Fight.Lying)
                {
                    enemy.getupTime = 1e9f;
                    enemy.Transform.Position = new Vector3(-20f + i * 10f, 0f, 22f);
                    fight.lying.Add(enemy);
                }
            }
        }
        fight.bullet = Templates.Bullet(engine);
    }

    /// <summary>Fells the lying five once they have started, keeps ten bullets chasing far markers, and keeps
    /// the character's health up.</summary>
    private sealed class Fight : Component, IFrameStep
    {
        public const int Lying = 5;
        private const int Bullets = 10;
        public readonly List<Enemy> lying = [];
        public SceneObject? bullet;
        private readonly Transform[] _markers = new Transform[Bullets];
        private readonly S_Bullet[] _bullets = new S_Bullet[Bullets];
        private int _frames;

        public void OnFrame()
        {
            _frames++;
            var player = Player.instance;
            if (player != null) player.currentHealth = player.maxHealth;
            if (_frames == 40) Start();
            if (_frames < 42) return;
            float t = (float)Time.TimeSinceStart;
            for (int i = 0; i < Bullets; i++)
            {
                float a = t * 0.6f + i * MathF.Tau / Bullets;
                _markers[i].Position = new Vector3(MathF.Cos(a) * 36f, 6f, MathF.Sin(a) * 36f);
                // Each bullet takes the player's target when it starts; from then on it chases its marker.
                if (_bullets[i] != null) _bullets[i].target = _markers[i];
            }
        }

        private void Start()
        {
            foreach (var enemy in lying) enemy.FallAndGetUp();
            for (int i = 0; i < Bullets; i++)
            {
                _markers[i] = Engine.CreateObject("Marker").Transform;
                var copy = Engine.Instantiate(bullet!, new Vector3(0f, 6f, 0f), Quaternion.Identity).GetComponent<S_Bullet>()!;
                copy.projectileStats = new ProjecticleStats();
                _bullets[i] = copy;
            }
        }
    }
}
