/*
 * Checks the particle pool, from emission through ageing to expiry and overwriting, and the reuse
 * of formatted number text. The simulation is stepped by hand with fixed time steps, so the
 * results do not depend on a clock.
 */
using System.Numerics;
using Raylib_cs;
using Tidehold.Desktop.Hud;
using Tidehold.Desktop.Rendering;

namespace Tidehold.Desktop.Tests;

public class ParticleTests
{
    private static readonly ParticleBurst Sparks = new(10, 4, 1, 0.3f, 0.1f, Color.White, new Color(255, 255, 255, 0));

    [Fact]
    public void BurstsFlyOutFallAndExpire()
    {
        var sim = new ParticleSimulation(seed: 1) { Drag = 0 };
        sim.Emit(Vector3.Zero, Sparks);
        Assert.Equal(10, sim.Count);
        sim.Update(0.1f);
        // More than 0.1 units in 0.1 s means that each particle moves faster than 1 unit per
        // second.
        Assert.All(sim.Live.ToArray(), p => Assert.True(p.Position.Length() > 0.1f));
        float vy = sim.Live[0].Velocity.Y;
        sim.Update(0.1f);
        Assert.True(sim.Live[0].Velocity.Y < vy, "gravity pulls down");
        for (int i = 0; i < 20; i++) sim.Update(0.1f);
        Assert.Equal(0, sim.Count);
    }

    [Fact]
    public void SizeAndColourEaseOverLife()
    {
        // Age 1 of Life 2 is the halfway point, so size goes from 1 to 0.5, red from 200 to 100
        // and blue from 0 to 100.
        var p = new Particle { Life = 2, Age = 1, StartSize = 1, EndSize = 0, StartColor = new Color(200, 0, 0, 255), EndColor = new Color(0, 0, 200, 255) };
        Assert.Equal(0.5f, p.Size, 5);
        Assert.Equal(new Color(100, 0, 100, 255), p.Color);
    }

    [Fact]
    public void AFullPoolReplacesItsOldestParticles()
    {
        var sim = new ParticleSimulation(capacity: 4);
        for (int i = 0; i < 6; i++) sim.Add(new Particle { Life = 1, Position = new Vector3(i, 0, 0) });
        Assert.Equal(4, sim.Count);
        // Particles 4 and 5 take the places of 0 and 1. The values are sorted because the pool's
        // own order is not part of the rule.
        float[] xs = sim.Live.ToArray().Select(p => p.Position.X).Order().ToArray();
        Assert.Equal([2f, 3f, 4f, 5f], xs);
    }
}

public class NumberTextTests
{
    [Fact]
    public void TheSameNumberReusesItsText()
    {
        var text = new NumberText("", " FPS");
        string a = text.For(60);
        Assert.Equal("60 FPS", a);
        Assert.Same(a, text.For(60));
        Assert.Equal("-5 FPS", text.For(-5));
        // A fresh instance must build its text for 0 as well; a remembered number that merely
        // starts at 0 would look like a match with no text behind it.
        Assert.Equal("0 FPS", new NumberText("", " FPS").For(0));
    }
}
