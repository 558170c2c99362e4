using System.Runtime.InteropServices;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>Reads and forces the X display's screen saver from a connection of its own (libXss reads its state).</summary>
internal sealed partial class ScreenSaverProbe : IDisposable
{
    private readonly nint _display = XOpenDisplay(0);

    [StructLayout(LayoutKind.Sequential)]
    private struct Info
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    /// <summary>Whether the screen saver is on now.</summary>
    public bool IsActive
    {
        get
        {
            var info = new Info();
            XScreenSaverQueryInfo(_display, XDefaultRootWindow(_display), ref info);
            return info.State == 1;
        }
    }

    /// <summary>Switches the screen saver on, as a display left idle would.</summary>
    public void Activate()
    {
        XForceScreenSaver(_display, 1);
        XSync(_display, 0);
    }

    public void Deactivate()
    {
        XForceScreenSaver(_display, 0);
        XSync(_display, 0);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XForceScreenSaver(nint display, int mode);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libXss.so.1")] private static partial int XScreenSaverQueryInfo(nint display, nuint drawable, ref Info info);
}
