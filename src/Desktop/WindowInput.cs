using System.Numerics;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// Where the window's input for the <see cref="InputMapper"/> comes from: the system's events one by
/// one through <see cref="GlfwInputHook"/> where it can be installed, else the window's states read
/// once a frame through <see cref="DeviceSampler"/>. Then Raylib's queue of pressed keys still catches
/// a key tapped between two frames, but a click that starts and ends between two frames is lost (the
/// log says so once, at debug level).
/// </summary>
internal sealed class WindowInput : IDisposable
{
    private readonly InputMapper _mapper;
    private readonly GlfwInputHook? _hook;
    private readonly DeviceSampler? _sampler;
    private readonly RaylibDeviceInput? _device;

    private WindowInput(InputMapper mapper, GlfwInputHook? hook)
    {
        _mapper = mapper;
        _hook = hook;
        if (hook is null)
        {
            _sampler = new DeviceSampler();
            _device = new RaylibDeviceInput();
        }
    }

    /// <summary>Starts listening to the open window.</summary>
    public static WindowInput Open(InputMapper mapper, EngineLog log)
    {
        var hook = GlfwInputHook.TryInstall(mapper, out string? why);
        log.Debug(hook is not null
            ? "input: every click and key the system delivers is heard"
            : $"input: the window's states are read once a frame ({why}); a click shorter than a frame is lost");
        return new WindowInput(mapper, hook);
    }

    /// <summary>Call before feeding each engine frame: without the system's events, this reads the window's states.</summary>
    public void BeforeFrame()
    {
        ReadGamepad(_mapper);
        if (_sampler is null || _device is null) return;
        _device.ReadKeyQueue();
        _sampler.Sample(_device, _mapper);
    }

    public void Dispose() => _hook?.Dispose();

    /// <summary>The first gamepad's left stick and the buttons the game uses, read once a frame (GLFW polls gamepads; it has no events for them).</summary>
    private static void ReadGamepad(InputMapper mapper)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            mapper.SetGamepad(Vector2.Zero, GamepadButtons.None);
            return;
        }
        // The stick's y grows downwards; the game's vertical axis grows upwards.
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        var held = GamepadButtons.None;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) held |= GamepadButtons.DpadLeft;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) held |= GamepadButtons.DpadRight;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) held |= GamepadButtons.DpadUp;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) held |= GamepadButtons.DpadDown;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) held |= GamepadButtons.A;
        if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) held |= GamepadButtons.B;
        mapper.SetGamepad(stick, held);
    }

    /// <summary>The window's mouse, touches and keys as Raylib reports them this frame.</summary>
    private sealed class RaylibDeviceInput : IDeviceInput
    {
        private readonly HashSet<KeyboardKey> _queued = new();

        /// <summary>Takes the keys Raylib queued as pressed since the last frame (some may already be up again).</summary>
        public void ReadKeyQueue()
        {
            _queued.Clear();
            for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _queued.Add((KeyboardKey)key);
        }

        public Vector2 PointerPosition => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        public bool PointerPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

        public bool PointerReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

        public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;

        public bool IsKeyPressed(KeyboardKey key) => _queued.Contains(key) || Raylib.IsKeyPressed(key);

        public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    }
}
