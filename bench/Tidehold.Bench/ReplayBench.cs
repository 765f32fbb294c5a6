using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tidehold.Game;
using Tidehold.Platform;

namespace Tidehold.Bench;

/// <summary>
/// What recording a play costs beside the frame it records. The base scene with the character walking circles on the
/// joystick, the window's size in every frame's input as the desktop sends it: <see cref="Frame"/> is one frame
/// with the recorder round the input (its writer to a null stream), <see cref="Recording"/> the recorder's own work
/// for a frame on its own (the frame's input and time step written, and a sixtieth of a state hash and its record),
/// <see cref="StateHash"/> one hash of the base. The first must allocate nothing; the second should stay under 1 %
/// of the first.
/// </summary>
[Config(typeof(FrameBenchConfig))]
public class ReplayBench
{
    private const int Frames = ReplayFormat.DefaultHashInterval;
    private BenchEngine _bench = null!;
    private Engine _engine = null!;
    private TestInput _input = null!;
    private ReplayRecorder _recorder = null!;
    private ReplayWriter _writer = null!;
    private InputFrame _frame;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        var services = EngineServices.Headless();
        _input = (TestInput)services.Input;
        var header = new ReplayHeader("bench", 1, [], Frames, []);
        _recorder = new ReplayRecorder(_input, new ReplayWriter(header, Stream.Null), Frames);
        _bench = new BenchEngine(services with { Input = _recorder }, GameScenes.Main, GameScenes.Register);
        _engine = _bench.Engine;
        _writer = new ReplayWriter(header, Stream.Null);
        WarmUp.Run(300, Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark]
    public void Frame()
    {
        Steer();
        _engine.RunFrame(Math.Round(1e6 / 60 + _step % 5) / 1e6);
        _recorder.FrameEnded(_engine);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Recording()
    {
        for (int i = 0; i < Frames; i++)
        {
            _step++;
            float a = _step * 0.05f;
            _frame.Joystick = new Vector2(MathF.Cos(a), MathF.Sin(a));
            _frame.CanvasSize = new Vector2(1280, 720);
            _writer.Frame(Math.Round(1e6 / 60 + _step % 5) / 1e6, _frame);
        }
        _writer.Hash(_engine.HashState());
    }

    [Benchmark]
    public ulong StateHash() => _engine.HashState();

    // Circles of about four metres round the spawn, the stick never still, so no frame is a repeat of the last.
    private void Steer()
    {
        _step++;
        float a = _step * 0.05f;
        _input.SetJoystick(MathF.Cos(a), MathF.Sin(a));
        _input.Resize(1280, 720);
    }
}
