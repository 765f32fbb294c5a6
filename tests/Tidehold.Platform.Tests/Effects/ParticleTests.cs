/*
 * Checks the particle emitter's spawning, ageing, motion and removal. The burst test runs engine
 * frames, because it also covers the effect object's own removal. The others call Simulate
 * directly with chosen steps and turn DestroyWhenDone off, so the emitter can still be read
 * afterwards.
 */
using System.Numerics;

namespace Tidehold.Platform.Tests.Effects;

public sealed class ParticleTests
{
    [Fact]
    public void Burst_TakesTheColourSetAfterSpawning_ThenDies_AndTheEffectRemovesItself()
    {
        using var t = new TestEngine();
        var effect = t.Object("LaserBurn");
        effect.Transform.Position = new Vector3(1, 2, 3);
        var emitter = effect.AddComponent<ParticleEmitter>();
        emitter.Burst = 12;
        emitter.Lifetime = 0.5f;
        emitter.StartColor = Color.Blue;
        // Adding the component spawns nothing yet. The burst comes with the first frame, which is
        // why the colour set above still reaches the particles.
        Assert.Equal(0, emitter.Count);

        t.Run.Frame();
        Assert.Equal(12, emitter.Count);
        Assert.All(emitter.Particles.ToArray(), p => Assert.Equal(Color.Blue, p.Color));
        Assert.All(emitter.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Position, effect.Transform.Position) < 0.5f));

        t.Run.Seconds(0.6);
        Assert.False(EngineObject.Exists(effect));
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        using var t = new TestEngine();
        Vector3[] Run(string name)
        {
            var e = t.Object(name).AddComponent<ParticleEmitter>();
            e.Seed = 99;
            e.DestroyWhenDone = false;
            e.Simulate(0.1f);
            e.Simulate(0.1f);
            return [.. e.Particles.ToArray().Select(p => p.Position)];
        }

        // Compares every position in order and without tolerance, so the emitter may draw on no
        // randomness besides its seed.
        Assert.Equal(Run("a"), Run("b"));
    }

    [Fact]
    public void Particles_FallUnderGravity_AndFadeOutBeforeTheyDie()
    {
        using var t = new TestEngine();
        var e = t.Object("puff").AddComponent<ParticleEmitter>();
        e.Burst = 1;
        e.Speed = 0f;
        e.Lifetime = 1f;
        e.Gravity = 10f;
        e.Drag = 0f;
        e.DestroyWhenDone = false;
        // A step of no length spawns the particle without ageing it, so its actual lifetime can be
        // read and the later steps measured against it.
        e.Simulate(0f);
        float life = e.Particles[0].Lifetime;

        e.Simulate(life * 0.5f);
        var p = e.Particles[0];
        // Falling from rest for half its life at gravity 10 covers 0.5 × 10 × (life / 2)², or 1.25
        // life². The limit of 0.5 life² leaves room for the size of the steps.
        Assert.True(p.Position.Y < -0.5f * life * life);
        Assert.Equal(1f, ParticleEmitter.ColorOf(p).A);
        // Brings the age to 0.9 of the lifetime, late enough for both fading and shrinking to
        // show.
        e.Simulate(life * 0.4f);
        Assert.True(ParticleEmitter.ColorOf(e.Particles[0]).A < 0.5f);
        Assert.True(e.SizeOf(e.Particles[0]) < e.Particles[0].Size);
    }

    [Fact]
    public void FlatParticles_KeepTheirHeight_AndSpreadAcross()
    {
        using var t = new TestEngine();
        var foam = t.Object("Foam");
        foam.Transform.Position = new Vector3(0, 0.5f, 0);
        var e = foam.AddComponent<ParticleEmitter>();
        e.Flat = true;
        e.Burst = 20;
        e.Speed = 2f;
        // Upward speed and gravity would both change the height of ordinary particles, so they are
        // set here to show that a flat emitter ignores them.
        e.Upward = 1f;
        e.Gravity = 6f;
        e.Lifetime = 2f;
        e.DestroyWhenDone = false;
        // Twenty steps of 0.05 s make 1 s, half the set lifetime, so the whole burst is still
        // there to be counted.
        for (int i = 0; i < 20; i++) e.Simulate(0.05f);
        Assert.Equal(20, e.Count);
        Assert.All(e.Particles.ToArray(), p => Assert.Equal(0.5f, p.Position.Y, 5));
        Assert.Contains(e.Particles.ToArray(), p => Mathx.Flat(p.Position).Length() > 0.5f);
    }
}
