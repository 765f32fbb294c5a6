namespace Tidehold.Platform.Physics;

internal enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>One trigger contact in one step. <see cref="A"/> has the smaller id; either or both may be
/// triggers. After an exit caused by removal, the removed shape is no longer <see cref="PhysicsShape.InWorld"/>.</summary>
internal readonly record struct TriggerEvent(TriggerPhase Phase, PhysicsShape A, PhysicsShape B);
