using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Quarl.Raylib;

/// <summary>
/// The desktop back end on raylib: one resizable window with vsync, input polled into the engine's
/// input state, frames cleared and presented, and screenshots read back from the frame being drawn.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IDisposable
{
    private static readonly (Key Key, KeyboardKey Native)[] s_keys = BuildKeyMap();
    private bool _open;
    private bool _drawing;

    private RaylibBackend() { }

    /// <summary>
    /// Opens the window. Checks for a display first; without one it throws
    /// <see cref="NoDisplayException"/> instead of letting the native side crash.
    /// </summary>
    public static RaylibBackend Open(int width = 1280, int height = 720, string title = "Vuvuzod", bool quietNativeLog = true)
    {
        if (!DisplayCheck.TryFindDisplay(out var problem)) throw new NoDisplayException(problem);
        Raylib_cs.Raylib.SetTraceLogLevel(quietNativeLog ? TraceLogLevel.Warning : TraceLogLevel.Info);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new NoDisplayException("the window could not be opened (no usable display or OpenGL)");
        // Escape is the game's back key, not a way to close the window.
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        StartupTrace.Mark("native window and GL context open");
        var backend = new RaylibBackend { _open = true, RenderDevice = new RaylibRenderDevice() };
        RenderSystem.Device = backend.RenderDevice;
        return backend;
    }

    /// <summary>The window's render device (cameras and canvases draw through it); also <see cref="RenderSystem.Device"/>.</summary>
    public RaylibRenderDevice RenderDevice { get; private set; } = null!;

    private (Vector2 Position, bool PrimaryDown)? _injectedPointer;

    /// <summary>
    /// Makes the pointer read as <paramref name="position"/> (window pixels) with the primary button
    /// <paramref name="primaryDown"/> from the next frame on, instead of the real mouse.
    /// </summary>
    public void InjectPointer(Vector2 position, bool primaryDown) => _injectedPointer = (position, primaryDown);

    /// <summary>Gives the pointer back to the real mouse.</summary>
    public void ReleaseInjectedPointer() => _injectedPointer = null;

    private Vector2 _injectedScroll;
    private readonly HashSet<Key> _injectedKeys = new();

    /// <summary>Holds <paramref name="key"/> down (or lets it go) from the next frame on, beside the real keyboard.</summary>
    public void InjectKey(Key key, bool down)
    {
        if (down) _injectedKeys.Add(key);
        else _injectedKeys.Remove(key);
    }

    /// <summary>Adds scroll wheel movement (notches) that the next frame reads beside the real wheel's.</summary>
    public void InjectScroll(Vector2 notches) => _injectedScroll += notches;

    public string Name => "raylib";
    public int ScreenWidth => Raylib_cs.Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetScreenHeight();
    public double ReadClock() => Pacer.Clock.Now;
    public bool HasFocus => Raylib_cs.Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib_cs.Raylib.IsWindowMinimized();
    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>The last frame's whole time in seconds: from the end of the frame before to the end of its own wait for the frame rate.</summary>
    public double LastFrameTime { get; private set; }

    /// <summary>
    /// Keeps the frame rate on the process's clock and runs the ephemeral collection in the waits
    /// between frames (<see cref="FramePacer.Collector"/>; set it to null to leave collections to the runtime).
    /// </summary>
    public FramePacer Pacer { get; } = new(0, collector: new FrameWaitCollector());

    /// <summary>The last frame's work in seconds: <see cref="LastFrameTime"/> without the wait for the frame rate (presenting included).</summary>
    public double LastFrameWork { get; private set; }

    public void PollInput(InputState input)
    {
        // The first frame starts here; every later one where the one before finished its wait.
        Pacer.BeginFrame();
        foreach (var (key, native) in s_keys) input.SetKey(key, Raylib_cs.Raylib.IsKeyDown(native) || _injectedKeys.Contains(key));
        if (_injectedPointer is { } injected)
        {
            // A scripted pointer (tests, demos) stands in for the mouse until it is released.
            input.SetPointerPosition(injected.Position);
            input.SetPointerButton(PointerButton.Primary, injected.PrimaryDown);
        }
        else
        {
            input.SetPointerPosition(Raylib_cs.Raylib.GetMousePosition());
            input.SetPointerButton(PointerButton.Primary, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
        }
        // The desktop's one finger is the primary button: it touches where the pointer is while held.
        input.SetTouch(0, input.PointerPosition, input.IsPointerDown(PointerButton.Primary));
        input.SetAcceleration(ReadTilt());
        input.SetPointerButton(PointerButton.Secondary, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle));
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV() + _injectedScroll;
        _injectedScroll = Vector2.Zero;
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF) input.AddText((char)c);
            else input.AddText(char.ConvertFromUtf32(c));
        }
    }

    public void BeginFrame(Quarl.Color clearColor)
    {
        Raylib_cs.Raylib.BeginDrawing();
        _drawing = true;
        var c = clearColor.ToColor32();
        Raylib_cs.Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, c.A));
    }

    public void EndFrame()
    {
        if (_keepAwake) _screenSaver.Tick(ReadClock());
        if (!_drawing) return;
        RenderDevice.EndFrame();
        Raylib_cs.Raylib.EndDrawing();
        _drawing = false;
        PaceFrame();
    }

    // The frame rate is kept here rather than by raylib, so that a frame's work and its wait can be told
    // apart, and so that the wait can hold the collections the frames would otherwise stop for.
    private void PaceFrame()
    {
        Pacer.EndFrame();
        LastFrameWork = Pacer.LastFrameWork;
        LastFrameTime = Pacer.LastFrameTime;
    }

    /// <summary>Reads the frame drawn so far back from the GPU and writes it as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Everything drawn so far must be in the frame before it is read.
        RenderDevice.EndFrame();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib_cs.Raylib.ExportImage(image, full)) throw new IOException($"could not write {full}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
        return true;
    }

    public void SetTargetFrameRate(int framesPerSecond)
    {
        Pacer.FrameRate = Math.Max(0, framesPerSecond);
        Raylib_cs.Raylib.SetTargetFPS(0);
    }

    /// <summary>Resizes the window; it stays a window, full screen or not (covering the monitor is the player's choice).</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Raylib_cs.Raylib.SetWindowSize(width, height);
    }

    private readonly X11ScreenSaver _screenSaver = new();
    private bool _keepAwake;

    /// <summary>While set, every frame keeps the X display's idle timer from running out.</summary>
    public bool KeepScreenAwake
    {
        get => _keepAwake;
        set
        {
            if (value && !_keepAwake) _screenSaver.Restart();
            _keepAwake = value;
        }
    }

    /// <summary>The desktop has no on-screen keyboard.</summary>
    public int ScreenKeyboardHeight => 0;

    public int SystemMemoryMB => SystemMemory.TotalMB;

    /// <summary>The window's clipboard (the X selection under X11).</summary>
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>Opens http and https addresses with xdg-open; tests may put another opener here.</summary>
    public IUrlOpener UrlOpener { get; set; } = new DesktopUrlOpener();

    /// <summary>The desktop has no activity for device plug-ins.</summary>
    public DeviceObject? CurrentActivity => null;

    /// <summary>
    /// The desktop has no accelerometer: the left stick of the first gamepad tilts the device (stick right:
    /// x towards +1, stick up: y towards +1); without a gamepad the device lies flat.
    /// </summary>
    private static System.Numerics.Vector3 ReadTilt()
    {
        if (!Raylib_cs.Raylib.IsGamepadAvailable(0)) return InputState.RestingAcceleration;
        float x = Math.Clamp(Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -1f, 1f);
        float y = Math.Clamp(-Raylib_cs.Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY), -1f, 1f);
        return TiltToAcceleration(x, y);
    }

    /// <summary>Gravity for a device tilted by (x, y) in -1..1: the rest of the unit vector points into the screen.</summary>
    public static System.Numerics.Vector3 TiltToAcceleration(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        if (len >= 1f) return new System.Numerics.Vector3(x / len, y / len, 0f);
        return new System.Numerics.Vector3(x, y, -MathF.Sqrt(MathF.Max(0f, 1f - x * x - y * y)));
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (_drawing) EndFrame();
        RenderDevice.Dispose();
        _screenSaver.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            var name = key switch
            {
                >= Key.Digit0 and <= Key.Digit9 => new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[key - Key.Digit0],
                Key.Equals => "Equal",
                _ => key.ToString(),
            };
            if (Enum.TryParse<KeyboardKey>(name, out var native)) map.Add((key, native));
        }
        return map.ToArray();
    }
}
