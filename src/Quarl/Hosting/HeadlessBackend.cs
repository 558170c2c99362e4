using System.Numerics;

namespace Quarl;

/// <summary>
/// A back end with no window: a fake clock moved by the host, input (keys, pointer, touches, the
/// accelerometer) injected by tests, and a screen size and device that only exist as numbers. It has
/// no pixels, so screenshots are refused.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<InputState>> _inputEvents = new();

    public string Name => "headless";
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The fake clock in seconds; the host advances it before every frame.</summary>
    public double Clock { get; set; }

    public double ReadClock() => Clock;
    public bool HasFocus { get; set; } = true;
    public bool IsMinimized { get; set; }
    public bool CloseRequested { get; set; }
    public int TargetFrameRate { get; private set; } = -1;

    /// <summary>Frames begun (for tests that count presents).</summary>
    public int FramesPresented { get; private set; }

    /// <summary>The clear colour of the last frame begun.</summary>
    public Color LastClearColor { get; private set; }

    public void PollInput(InputState input)
    {
        while (_inputEvents.Count > 0) _inputEvents.Dequeue()(input);
    }

    public void BeginFrame(Color clearColor) => LastClearColor = clearColor;
    public void EndFrame() => FramesPresented++;
    public bool SaveScreenshot(string path) => false;
    public void SetTargetFrameRate(int framesPerSecond) => TargetFrameRate = framesPerSecond;

    /// <summary>Whether the last resolution set asked to cover the screen.</summary>
    public bool FullScreen { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = fullScreen;
    }

    public bool KeepScreenAwake { get; set; }

    /// <summary>The on-screen keyboard's height a test shows; 0 by default.</summary>
    public int ScreenKeyboardHeight { get; set; }

    /// <summary>The memory the device reports; the machine's own until a test sets another.</summary>
    public int SystemMemoryMB { get; set; } = SystemMemory.TotalMB;

    /// <summary>An in-memory clipboard, so copy and paste work in tests.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Keeps the addresses the program opens (<see cref="RecordingUrlOpener.Opened"/>); nothing is launched.</summary>
    public IUrlOpener UrlOpener { get; set; } = new RecordingUrlOpener();

    /// <summary>The addresses opened so far, when the opener is still the recording one.</summary>
    public IReadOnlyList<string?> OpenedUrls => UrlOpener is RecordingUrlOpener r ? r.Opened : [];

    /// <summary>The activity handle device code is given; none unless a test stands one in.</summary>
    public DeviceObject? CurrentActivity { get; set; }

    /// <summary>Queues a key going down; the next frame sees it.</summary>
    public void PressKey(Key key) => _inputEvents.Enqueue(s => s.SetKey(key, true));
    /// <summary>Queues a key going up; the next frame sees it.</summary>
    public void ReleaseKey(Key key) => _inputEvents.Enqueue(s => s.SetKey(key, false));
    /// <summary>Queues a press and a release of a key within one frame.</summary>
    public void TapKey(Key key) { PressKey(key); ReleaseKey(key); }
    /// <summary>Queues a pointer move.</summary>
    public void MovePointer(Vector2 position) => _inputEvents.Enqueue(s => s.SetPointerPosition(position));
    /// <summary>Queues a pointer button going down or up.</summary>
    public void SetPointerButton(PointerButton button, bool down) => _inputEvents.Enqueue(s => s.SetPointerButton(button, down));
    /// <summary>Queues a scroll.</summary>
    public void Scroll(Vector2 delta) => _inputEvents.Enqueue(s => s.AddScroll(delta));
    /// <summary>Queues typed text.</summary>
    public void TypeText(string text) => _inputEvents.Enqueue(s => s.AddText(text));
    /// <summary>Queues an accelerometer reading (units of g); it holds until the next one.</summary>
    public void SetAcceleration(Vector3 acceleration) => _inputEvents.Enqueue(s => s.SetAcceleration(acceleration));
    /// <summary>Queues finger <paramref name="fingerId"/> coming down or moving to <paramref name="position"/> (window pixels).</summary>
    public void PressTouch(int fingerId, Vector2 position) => _inputEvents.Enqueue(s => s.SetTouch(fingerId, position, true));
    /// <summary>Queues finger <paramref name="fingerId"/> being lifted (where it last was, or at <paramref name="position"/>).</summary>
    public void LiftTouch(int fingerId, Vector2? position = null) => _inputEvents.Enqueue(s =>
    {
        var at = position ?? FindTouch(s, fingerId);
        s.SetTouch(fingerId, at, false);
    });
    /// <summary>Queues the system taking finger <paramref name="fingerId"/>'s touch away.</summary>
    public void CancelTouch(int fingerId) => _inputEvents.Enqueue(s => s.CancelTouch(fingerId));

    private static Vector2 FindTouch(InputState s, int fingerId)
    {
        foreach (var t in s.Touches) if (t.FingerId == fingerId) return t.Position;
        return Vector2.Zero;
    }
}
