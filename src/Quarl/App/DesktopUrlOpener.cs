using System.Diagnostics;

namespace Quarl;

/// <summary>
/// Opens web addresses in the desktop's browser through <c>xdg-open</c>. Only absolute http and https
/// addresses are opened; anything else (files, scripts, other schemes, text that is no address) is
/// logged and refused, since links come from content and servers. The program is started directly with
/// the address as its one argument, never through a shell.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly string _programName;
    private readonly string? _searchPath;

    /// <param name="programName">The opener program looked up on the search path.</param>
    /// <param name="searchPath">Folders to look in, separated by ':' (default: the PATH of the process).</param>
    public DesktopUrlOpener(string programName = "xdg-open", string? searchPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(programName);
        _programName = programName;
        _searchPath = searchPath;
    }

    /// <summary>The address as it is handed on (normalised, with spaces and the like escaped), or null when it is no http or https address.</summary>
    public static string? ToWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string? url)
    {
        var address = ToWebAddress(url);
        if (address is null)
        {
            EngineLog.Warning($"[App] not opening {Shown(url)}: only http and https addresses are opened");
            return false;
        }
        var program = FindProgram();
        if (program is null)
        {
            EngineLog.Warning($"[App] cannot open {Shown(address)}: {_programName} is not installed");
            return false;
        }
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            var process = new Process { StartInfo = start, EnableRaisingEvents = true };
            process.Exited += static (sender, _) => ((Process)sender!).Dispose();
            process.Start();
            EngineLog.Info($"[App] opening {Shown(address)}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Warning($"[App] cannot open {Shown(address)}: {e.Message}");
            return false;
        }
    }

    private string? FindProgram() => ProgramSearch.Find(_programName, _searchPath);

    // Addresses come from outside: a log line shows them quoted, without control characters, and not endlessly long.
    private static string Shown(string? url)
    {
        if (url is null) return "(none)";
        var chars = url.Length > 200 ? url[..200] + "..." : url;
        return "\"" + string.Concat(chars.Select(c => char.IsControl(c) ? '?' : c)) + "\"";
    }
}
