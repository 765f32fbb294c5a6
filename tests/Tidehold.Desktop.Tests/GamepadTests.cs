using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using Tidehold.Desktop.Input;
using Tidehold.Platform;
using static SDL.SDL3;

namespace Tidehold.Desktop.Tests;

/// <summary>SDL is one per process: the gamepad tests run one at a time.</summary>
[CollectionDefinition(nameof(SdlCollection), DisableParallelization = true)]
public sealed class SdlCollection;

/// <summary>
/// The gamepads through SDL's virtual joysticks: real SDL devices, events and rumble, no hardware. A
/// virtual pad's buttons and axes are numbered as SDL's gamepad buttons and axes.
/// </summary>
[Collection(nameof(SdlCollection))]
public sealed unsafe class GamepadTests : IDisposable
{
    private static readonly List<(int Pad, ushort Low, ushort High)> s_rumbles = [];
    private readonly RecordingLog _log = new();
    private readonly Gamepads _pads;
    private readonly List<VirtualPad> _attached = [];
    private readonly int _realPads;

    public GamepadTests()
    {
        _pads = new Gamepads(_log);
        _realPads = _pads.Count;
        s_rumbles.Clear();
    }

    public void Dispose()
    {
        foreach (VirtualPad pad in _attached) pad.Detach();
        _pads.Dispose();
    }

    [Fact]
    public void APadPluggedInWhileRunning_IsRead_WithTheDeadZone_UntilItIsPulledOut()
    {
        VirtualPad pad = Attach(1, "Test pad A"u8);
        _pads.Poll();
        Assert.Equal(_realPads + 1, _pads.Count);
        Assert.True(_log.Contains(LogLevel.Info, "Gamepads: connected Test pad A"));

        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 0.1f);
        _pads.Poll();
        Assert.Equal(Vector2.Zero, _pads.LeftStick);

        // Up and to the right, all the way: y is up on the stick, down in SDL.
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 1f);
        pad.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, -1f);
        _pads.Poll();
        Assert.Equal(1f, _pads.LeftStick.Length(), 3);
        Assert.Equal(_pads.LeftStick.X, _pads.LeftStick.Y, 3);
        Assert.True(_pads.Used);

        pad.Detach();
        _pads.Poll();
        Assert.Equal(_realPads, _pads.Count);
        Assert.Equal(Vector2.Zero, _pads.LeftStick);
        Assert.True(_log.Contains(LogLevel.Info, "Gamepads: disconnected Test pad A"));
    }

    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, "confirm")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, "start")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, "back")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN, "+1")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, "+1")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, "-1")]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, "-1")]
    public void APress_CountsOnTheFrameItGoesDown_AndATapBetweenTwoPollsStillCounts(SDL_GamepadButton button, string reads)
    {
        VirtualPad pad = Attach(1, "Test pad A"u8);
        _pads.Poll();

        pad.Button(button, true);
        _pads.Poll();
        Assert.Equal(reads, Reading());
        _pads.Poll();
        Assert.Equal("", Reading());
        pad.Button(button, false);
        _pads.Poll();
        Assert.Equal("", Reading());

        // Down and up again before the next poll: SDL queues both events, the press is not lost.
        pad.Button(button, true);
        SDL_UpdateJoysticks();
        pad.Button(button, false);
        SDL_UpdateJoysticks();
        _pads.Poll();
        Assert.Equal(reads, Reading());
    }

    [Fact]
    public void OfTwoPads_TheOneLastPressedOrMovedIsReadAndRumbled()
    {
        VirtualPad a = Attach(1, "Test pad A"u8);
        VirtualPad b = Attach(2, "Test pad B"u8);
        _pads.Poll();
        Assert.Equal(_realPads + 2, _pads.Count);

        // The newest pad is active until another one does something.
        Assert.True(_pads.Rumble(100));
        Assert.Equal(2, s_rumbles[^1].Pad);

        // A's stick moved past the dead zone: A is read and rumbled, though B connected last.
        a.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, 1f);
        _pads.Poll();
        Assert.Equal(1f, _pads.LeftStick.X, 3);
        _pads.Rumble(100, strength: 1f);
        Assert.Equal((1, ushort.MaxValue, ushort.MaxValue), s_rumbles[^1]);

        // B's stick within the dead zone does not take over; a press on B does.
        b.Axis(SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, 0.1f);
        _pads.Poll();
        Assert.Equal(1f, _pads.LeftStick.X, 3);
        b.Button(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, true);
        _pads.Poll();
        Assert.Equal(Vector2.Zero, _pads.LeftStick);
        // (Another strength: SDL does not pass on a rumble equal to the one still playing.)
        _pads.Rumble(100, strength: 0.3f);
        Assert.Equal(2, s_rumbles[^1].Pad);

        // B pulled out: A, still held over, is read again.
        b.Detach();
        _pads.Poll();
        Assert.Equal(1f, _pads.LeftStick.X, 3);
    }

    [Fact]
    public void WithVibrationOff_NoPadRumbles()
    {
        Attach(1, "Test pad A"u8);
        _pads.Poll();
        var haptics = new GamepadHaptics(_pads);

        haptics.Vibrate(50);
        Assert.Single(s_rumbles);
        haptics.Enabled = false;
        haptics.Vibrate(50);
        Assert.Single(s_rumbles);
        Assert.Equal(2, haptics.Requests);
    }

    private string Reading() =>
        _pads.ConfirmPressed ? "confirm" : _pads.StartPressed ? "start" : _pads.BackPressed ? "back"
        : _pads.FocusStep > 0 ? "+1" : _pads.FocusStep < 0 ? "-1" : "";

    private VirtualPad Attach(int number, ReadOnlySpan<byte> name)
    {
        var pad = new VirtualPad(number, name);
        _attached.Add(pad);
        return pad;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static SDLBool OnRumble(IntPtr userdata, ushort low, ushort high)
    {
        s_rumbles.Add(((int)userdata, low, high));
        return true;
    }

    /// <summary>One virtual gamepad; <c>number</c> comes back in its rumbles.</summary>
    private sealed class VirtualPad
    {
        private readonly SDL_JoystickID _id;
        private readonly SDL_Joystick* _joystick;
        private bool _attached;

        public VirtualPad(int number, ReadOnlySpan<byte> name)
        {
            fixed (byte* text = name)
            {
                var desc = new SDL_VirtualJoystickDesc
                {
                    version = (uint)sizeof(SDL_VirtualJoystickDesc),
                    type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
                    naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
                    nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT + 1,
                    name = text,
                    userdata = number,
                    product_id = (ushort)number,
                    Rumble = &OnRumble,
                };
                _id = SDL_AttachVirtualJoystick(&desc);
            }

            Assert.True(_id != 0, "no virtual joystick: " + SDL_GetError());
            _joystick = SDL_OpenJoystick(_id);
            _attached = true;
        }

        public void Axis(SDL_GamepadAxis axis, float value) =>
            SDL_SetJoystickVirtualAxis(_joystick, (int)axis, (short)Math.Clamp(value * 32767f, -32768f, 32767f));

        public void Button(SDL_GamepadButton button, bool down) =>
            SDL_SetJoystickVirtualButton(_joystick, (int)button, down);

        public void Detach()
        {
            if (!_attached) return;
            _attached = false;
            SDL_CloseJoystick(_joystick);
            SDL_DetachVirtualJoystick(_id);
        }
    }
}
