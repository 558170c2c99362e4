namespace Quarl.Raylib;

/// <summary>
/// Decides, before any native window call, whether a display is there. Opening a window without one
/// crashes inside native code, where no managed handler can catch it.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be tried; otherwise <paramref name="problem"/> says why not.</summary>
    public static bool TryFindDisplay(out string problem)
    {
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
        {
            problem = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)";
            return false;
        }
        if (!string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland) && LocalX11SocketMissing(x11, out var socket))
        {
            problem = $"no display: DISPLAY is {x11} but no X server listens at {socket}";
            return false;
        }
        problem = string.Empty;
        return true;
    }

    // ":N" and ":N.S" are local displays served through a socket; remote ones ("host:N") are not checked.
    private static bool LocalX11SocketMissing(string display, out string socket)
    {
        socket = string.Empty;
        if (!display.StartsWith(':')) return false;
        var number = display[1..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, out _)) return false;
        socket = "/tmp/.X11-unix/X" + number;
        // File.Exists is true for a socket file. Servers that only use the abstract namespace leave no
        // file, so a missing file only counts when the socket folder itself is there and empty of it.
        return Directory.Exists("/tmp/.X11-unix") && !File.Exists(socket);
    }
}
