namespace Tidehold.Platform;

public sealed partial class Engine
{
    /// <summary>Queries, layer rules and the simulation behind colliders, rigidbodies, character
    /// controllers and navigation agents.</summary>
    public PhysicsSystem Physics { get; private set; } = null!;

    partial void InitSystems() => Physics = new PhysicsSystem(this);

    partial void SimulateFixedStep(float deltaSeconds) => Physics.FixedStep(deltaSeconds);

    partial void DisposeSystems() => Physics.Dispose();
}
