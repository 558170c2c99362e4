using System.Runtime.InteropServices;

namespace Quarl.Raylib;

/// <summary>
/// Keeps an X display from blanking or powering down while the game runs, the way <c>xset s reset</c>
/// does: the X server's idle timer is reset, at once and then every <see cref="ResetInterval"/> seconds,
/// over a connection of its own (the window's connection belongs to the windowing library). Where no X
/// display can be opened the first attempt logs why and the display keeps the system's own settings.
/// </summary>
internal sealed partial class X11ScreenSaver : IDisposable
{
    /// <summary>Seconds between two resets, well inside the shortest idle time-out desktops offer (one minute).</summary>
    public const double ResetInterval = 20.0;

    private nint _display;
    private bool _failed;
    private double _lastReset = double.NegativeInfinity;

    /// <summary>Resets the idle timer when the interval has passed since the last reset (<paramref name="now"/> in seconds).</summary>
    public void Tick(double now)
    {
        if (_failed || now - _lastReset < ResetInterval) return;
        if (_display == 0)
        {
            try { _display = XOpenDisplay(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Fail("libX11 is not available (" + e.Message + ")");
                return;
            }
            if (_display == 0)
            {
                Fail("the X display \"" + Environment.GetEnvironmentVariable("DISPLAY") + "\" cannot be opened");
                return;
            }
        }
        XResetScreenSaver(_display);
        XFlush(_display);
        _lastReset = now;
    }

    /// <summary>Lets the next <see cref="Tick"/> reset at once (when keeping awake is switched on again).</summary>
    public void Restart() => _lastReset = double.NegativeInfinity;

    private void Fail(string why)
    {
        _failed = true;
        EngineLog.Warning("[Screen] the display cannot be kept awake: " + why);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
