namespace Quarl;

/// <summary>
/// The screen the program draws on, as the application sees it: its size, its resolution and whether it
/// may dim or sleep. Everything goes through the running back end; without one the size reads 0 and
/// settings change nothing.
/// </summary>
public static class Screen
{
    /// <summary>The sleep time-out that keeps the display on while the program runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The sleep time-out that leaves dimming and sleeping to the system's own settings.</summary>
    public const int SystemSetting = -2;

    /// <summary>Width of the drawable screen in pixels.</summary>
    public static int Width => Engine.Backend?.ScreenWidth ?? 0;

    /// <summary>Height of the drawable screen in pixels.</summary>
    public static int Height => Engine.Backend?.ScreenHeight ?? 0;

    /// <summary>Asks the back end for a resolution (see <see cref="IPlatformBackend.SetResolution"/>); false without a back end or for a size below one pixel.</summary>
    public static bool SetResolution(int width, int height, bool fullScreen)
    {
        if (Engine.Backend is not { } backend || width <= 0 || height <= 0) return false;
        backend.SetResolution(width, height, fullScreen);
        return true;
    }

    /// <summary>
    /// <see cref="NeverSleep"/> keeps the display awake; any other value hands dimming and sleeping back to
    /// the system (the desktop has no time-out of its own to set).
    /// </summary>
    public static int SleepTimeout
    {
        get => Engine.Backend is { KeepScreenAwake: true } ? NeverSleep : SystemSetting;
        set
        {
            if (Engine.Backend is { } backend) backend.KeepScreenAwake = value == NeverSleep;
        }
    }

    /// <summary>Pixels of the screen's height an on-screen keyboard covers now (0 while none shows).</summary>
    public static int KeyboardHeight => Engine.Backend?.ScreenKeyboardHeight ?? 0;
}
