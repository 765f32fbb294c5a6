namespace Tidehold.Platform;

/// <summary>Called once per frame while the component is enabled and its object shown.</summary>
public interface IFrameStep
{
    void OnFrame();
}

/// <summary>Called once per fixed physics step (0.02 s of game time), before the simulation.</summary>
public interface IFixedStep
{
    void OnFixedStep();
}

/// <summary>Called once per frame after per-frame steps, routines and tweens (cameras follow here).</summary>
public interface ILateStep
{
    void OnLateFrame();
}

/// <summary>Hears the frame's menu commands (<see cref="InputCommand"/>) while enabled and shown, where the engine
/// delivers input: after the fixed steps, before the per-frame steps.</summary>
public interface ICommandTarget
{
    void OnCommand(InputCommand command);
}
