namespace Tidehold.Platform;

public sealed partial class Engine
{
    private uint _effectSeeds;

    /// <summary>Particle buffers of the emitters that came and went, handed to the next ones.</summary>
    internal ParticleBuffers ParticleBuffers { get; } = new();

    /// <summary>A seed for an effect's own random numbers, the next of a sequence that starts with the engine: the
    /// same run gets the same sparks, so effects that remove themselves when their last particle dies do so on the
    /// same frame every time. (Instance numbers would not do: they count on across the whole process.)</summary>
    internal uint NextEffectSeed() => ++_effectSeeds * 2654435761u;
}
