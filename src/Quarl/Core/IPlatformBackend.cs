namespace Quarl;

/// <summary>
/// What the engine needs from a platform: a clock, input, a screen to draw into and present, a way to
/// read the drawn frame back, and what the device is (its memory, its activity handle). The raylib back
/// end and the headless back end implement it.
/// </summary>
public interface IPlatformBackend
{
    /// <summary>Short name for logs ("raylib", "headless").</summary>
    string Name { get; }

    /// <summary>Width of the drawable screen in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the drawable screen in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Monotonic seconds; only differences matter.</summary>
    double ReadClock();

    /// <summary>Reports this frame's input into <paramref name="input"/>.</summary>
    void PollInput(InputState input);

    /// <summary>Whether the window has input focus.</summary>
    bool HasFocus { get; }

    /// <summary>Whether the window is minimised (the application counts as paused).</summary>
    bool IsMinimized { get; }

    /// <summary>Whether the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts drawing a frame, cleared to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Color clearColor);

    /// <summary>Finishes and presents the frame.</summary>
    void EndFrame();

    /// <summary>
    /// Writes the frame drawn so far as a PNG at <paramref name="path"/> (called between
    /// <see cref="BeginFrame"/> and <see cref="EndFrame"/>). Returns false when the back end has no pixels.
    /// </summary>
    bool SaveScreenshot(string path);

    /// <summary>Caps the frame rate (0 or less: no cap beyond vsync).</summary>
    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>
    /// Gives the drawable screen <paramref name="width"/> x <paramref name="height"/> pixels. A phone changes
    /// its rendering resolution and covers the screen when <paramref name="fullScreen"/> is set; a desktop
    /// window takes the size and stays a window, since covering the monitor is the player's choice.
    /// </summary>
    void SetResolution(int width, int height, bool fullScreen);

    /// <summary>Whether the back end keeps the display from dimming or sleeping while the program runs.</summary>
    bool KeepScreenAwake { get; set; }

    /// <summary>Pixels of the screen's height an on-screen keyboard covers now; 0 while none shows (the desktop has none).</summary>
    int ScreenKeyboardHeight { get; }

    /// <summary>The device's system memory in megabytes.</summary>
    int SystemMemoryMB { get; }

    /// <summary>The system clipboard.</summary>
    IClipboard Clipboard { get; }

    /// <summary>Where addresses the program opens go (a browser on the desktop).</summary>
    IUrlOpener UrlOpener { get; }

    /// <summary>The platform's current activity (what device plug-ins are handed), or null where there is none, as on the desktop.</summary>
    DeviceObject? CurrentActivity { get; }
}
