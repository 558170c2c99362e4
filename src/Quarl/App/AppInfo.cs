using System.Runtime.CompilerServices;

namespace Quarl;

/// <summary>
/// The application: its folders, identity and platform, its pause, focus and quit events, and the
/// frame rate it aims for. <see cref="Configure"/> applies program options.
/// </summary>
public static class AppInfo
{
    private static string? s_package, s_data, s_temp;

    /// <summary>Folder of the program's files.</summary>
    public static string ProgramFolder => AppContext.BaseDirectory;

    /// <summary>The read-only application package.</summary>
    public static string PackageFolder => s_package ?? Path.Combine(ProgramFolder, "StreamingAssets");

    /// <summary>The path of the writable data folder, <see cref="AppFolders.Data"/>; reading it creates nothing.</summary>
    public static string DataFolder => AppFolders.Data.Path;

    // Where options put the data folder, else the default; AppFolders asks at each use.
    internal static string DataFolderPlace => s_data ?? DefaultDataFolder();

    /// <summary>A writable folder for temporary files (created on first use).</summary>
    public static string TemporaryFolder => Ensure(s_temp ?? Path.Combine(Path.GetTempPath(), "vuvuzod"));

    /// <summary>The platform the program really runs on.</summary>
    public static AppPlatform Platform { get; private set; } = DetectPlatform();

    /// <summary>The platform whose code branches the client takes; the desktop runs the Android branches.</summary>
    public static AppPlatform ClientPlatform { get; private set; } = AppPlatform.Android;

    /// <summary>Whether the client takes its mobile branches.</summary>
    public static bool IsMobileBranch => ClientPlatform is AppPlatform.Android or AppPlatform.IPhone;

    public static string Version { get; private set; } = "1.0.0";
    public static string Identifier { get; private set; } = "com.vuvuzod.client";
    public static string ProductName { get; private set; } = "Vuvuzod";

    /// <summary>Raised with true when the application is paused (window minimised) and false when it resumes.</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised when the application gains (true) or loses (false) input focus.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>
    /// Raised on the main thread when the system asks the application to give memory back. The desktop
    /// has no such signal of its own; a host or tool raises it with <see cref="RaiseLowMemory"/>.
    /// </summary>
    public static event Action? LowMemory;

    /// <summary>Whether the application is paused now.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>Whether the application has focus now.</summary>
    public static bool IsFocused { get; private set; } = true;

    /// <summary>Frames per second the host aims for; -1 means as fast as vsync allows. Every world starts at -1.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set
        {
            World.Current.TargetFrameRate = value;
            Engine.Backend?.SetTargetFrameRate(value);
        }
    }

    /// <summary>Applies folder and identity overrides.</summary>
    public static void Configure(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        s_package = Full(options.PackageFolder);
        s_data = Full(options.DataFolder);
        s_temp = Full(options.TemporaryFolder);
        if (options.Version is { } v) Version = v;
        if (options.Identifier is { } id) Identifier = id;
        if (options.ProductName is { } p) ProductName = p;
        if (options.ClientPlatform is { } cp) ClientPlatform = cp;
        Settings.UseFile(Full(options.SettingsFile));
    }

    /// <summary>
    /// Opens an address for the user through the back end's opener (on the desktop: http and https
    /// addresses in the browser, anything else refused and logged). Answers whether it was handed on.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (Engine.Backend is not { } backend)
        {
            EngineLog.Warning("[App] no back end runs; an address cannot be opened");
            return false;
        }
        return backend.UrlOpener.Open(url);
    }

    /// <summary>Asks the host to end after the current frame; quit listeners run as it stops.</summary>
    public static void Quit() => Engine.RequestQuit();

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void ListenToTheFrameLoop()
    {
        ApplicationSignals.FocusChanged = RaiseFocusChanged;
        ApplicationSignals.Paused = RaisePaused;
        ApplicationSignals.Quitting = RaiseQuitting;
    }

    internal static void RaisePaused(bool paused)
    {
        IsPaused = paused;
        World.Current.ForEachLiveComponent(c => c.NotifyAppPaused(paused));
        Invoke(Paused, paused, "Paused");
    }

    internal static void RaiseFocusChanged(bool focused)
    {
        IsFocused = focused;
        World.Current.ForEachLiveComponent(c => c.NotifyAppFocus(focused));
        Invoke(FocusChanged, focused, "FocusChanged");
    }

    /// <summary>Tells every <see cref="LowMemory"/> listener that memory runs short; a failing listener does not stop the others.</summary>
    public static void RaiseLowMemory()
    {
        var handler = LowMemory;
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { EngineLog.Exception(e, "LowMemory listener"); }
        }
    }

    internal static void RaiseQuitting()
    {
        var world = World.Current;
        if (world.QuitRaised) return;
        world.QuitRaised = true;
        World.Current.ForEachLiveComponent(static c => c.NotifyAppQuitting());
        try { Quitting?.Invoke(); } catch (Exception e) { EngineLog.Exception(e, "Quitting listener"); }
        try { Settings.SaveIfChanged(); } catch (Exception e) { EngineLog.Exception(e, "saving settings"); }
        IsPaused = false;
        IsFocused = true;
    }

    private static void Invoke(Action<bool>? handler, bool value, string name)
    {
        if (handler is null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<bool>)d)(value); }
            catch (Exception e) { EngineLog.Exception(e, name + " listener"); }
        }
    }

    /// <summary>$XDG_DATA_HOME/vuvuzod, else ~/.local/share/vuvuzod (the data folder without options).</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "vuvuzod");
    }

    /// <summary>$XDG_CONFIG_HOME/vuvuzod, else ~/.config/vuvuzod (where settings live).</summary>
    public static string DefaultConfigFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".config") : xdg, "vuvuzod");
    }

    private static string? Full(string? path) => string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static AppPlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? AppPlatform.WindowsDesktop :
        OperatingSystem.IsMacOS() ? AppPlatform.MacDesktop :
        OperatingSystem.IsAndroid() ? AppPlatform.Android :
        OperatingSystem.IsIOS() ? AppPlatform.IPhone : AppPlatform.LinuxDesktop;
}
