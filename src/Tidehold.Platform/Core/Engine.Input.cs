namespace Tidehold.Platform;

public sealed partial class Engine
{
    private InputFrame _input;

    /// <summary>This frame's input, read once at its start from <see cref="EngineServices.Input"/>: every step of the
    /// frame sees the same value (the last frame's between frames).</summary>
    public ref readonly InputFrame Input => ref _input;

    private void ReadInput(double realDeltaSeconds)
    {
        _input = Services.Input.ReadFrame(realDeltaSeconds);
        var size = _input.CanvasSize;
        if (size.X > 0f && size.Y > 0f && float.IsFinite(size.X) && float.IsFinite(size.Y)) this.Drawables.SetCanvasSize(size);
    }

    /// <summary>The one place the frame's clicks and commands reach the game: each click goes to the button under its
    /// point now (<see cref="Drawables.ButtonAt"/>), then each command to every <see cref="ICommandTarget"/>.</summary>
    private void DeliverInput()
    {
        int clicks = _input.ClickCount, commands = _input.CommandCount;
        if (clicks == 0 && commands == 0) return;
        var drawables = this.Drawables;
        for (int i = 0; i < clicks; i++)
        {
            var button = drawables.ButtonAt(_input.Click(i));
            if (button != null) button.Click();
        }
        for (int i = 0; i < commands; i++) DeliverCommand(_input.Command(i));
    }

    private void DeliverCommand(InputCommand command)
    {
        int count = _commandTargets.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _commandTargets[i];
            if (c is null || c.IsDestroyed || c.FirstRunPending || c.State != ComponentState.Running) continue;
            try
            {
                ((ICommandTarget)c).OnCommand(command);
            }
            catch (Exception e) when (!PropagateExceptions)
            {
                ReportFailure(c, $"on the command {command.Id}", e);
            }
        }
        _commandTargets.Compact();
    }
}
