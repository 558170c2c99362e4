using System.Runtime.InteropServices;

namespace Quarl.Raylib;

/// <summary>
/// Loads Mesa's software OpenGL driver on a worker before the window asks for it. On a machine without a GPU
/// device (a server or container under Xvfb) GLX always ends up in that driver, and loading it, with the LLVM
/// library it links, is some 30 ms of the window's opening that nothing else waits for. When the window's
/// context loads the same library it finds it already in the process. Elsewhere (a GPU present, another
/// system, no such file) nothing is loaded: the driver is then chosen by the X server and left to GLX.
/// </summary>
public static class GraphicsDriverPreload
{
    /// <summary>The file name of Mesa's software driver.</summary>
    public const string SoftwareDriver = "swrast_dri.so";

    /// <summary>Starts the preload; the task ends with the library loaded, or with nothing done. It never fails.</summary>
    public static Task Start() => Task.Run(static () =>
    {
        if (FindSoftwareDriver(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), Directory.Exists("/dev/dri")) is not { } path) return;
        // The vendor-neutral GLX library and Mesa's GLX come first, as GLX itself would load them.
        NativeLibrary.TryLoad("libGLX.so.0", out _);
        NativeLibrary.TryLoad("libGLX_mesa.so.0", out _);
        if (NativeLibrary.TryLoad(path, out _)) StartupTrace.Mark("software GL driver loaded ahead: " + path);
    });

    /// <summary>
    /// The software driver's path when GLX will use it: Linux, no GPU device folder (<paramref name="gpuDevicesPresent"/>),
    /// the first folder of <paramref name="driversPath"/> (GLX's own override, colon-separated) or the system's driver folder.
    /// </summary>
    public static string? FindSoftwareDriver(string? driversPath, bool gpuDevicesPresent)
    {
        if (!OperatingSystem.IsLinux() || gpuDevicesPresent) return null;
        var folders = new List<string>();
        if (!string.IsNullOrEmpty(driversPath)) folders.AddRange(driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries));
        else
        {
            string? triple = RuntimeInformation.ProcessArchitecture switch
            {
                Architecture.X64 => "x86_64-linux-gnu",
                Architecture.Arm64 => "aarch64-linux-gnu",
                _ => null,
            };
            if (triple is not null) folders.Add($"/usr/lib/{triple}/dri");
            folders.Add("/usr/lib64/dri");
            folders.Add("/usr/lib/dri");
        }
        foreach (var folder in folders)
        {
            var path = Path.Combine(folder, SoftwareDriver);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
