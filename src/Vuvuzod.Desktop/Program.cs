using Quarl;
using Quarl.Raylib;
using Vuvuzod.Shell;

namespace Vuvuzod.Desktop;

public static class Program
{
    /// <summary>The scene the game starts with: it carries the framework object and the start component.</summary>
    public const string FirstScene = "Start";

    /// <summary>The package bundle that carries the start-up scenes.</summary>
    public const string ScenesBundle = "scenes.quarl3d";

    public static int Main(string[] args)
    {
        var options = ProgramOptions.Parse(args, out var error);
        if (options?.StartupTrace == true)
        {
            StartupTrace.Enable();
            EngineLog.Message += (_, line) => StartupTrace.Mark(line.Length > 100 ? line[..100] : line);
        }
        if (options is null)
        {
            Console.Error.WriteLine("vuvuzod: " + error);
            Console.Error.WriteLine(ProgramOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(ProgramOptions.Usage);
            return 0;
        }

        StartupTrace.Mark("options read");
        AppInfo.Configure(new AppOptions { DataFolder = options.DataFolder, PackageFolder = options.PackageFolder });
        StartupTrace.Mark("folders configured");
        if (options.ChatServerPort is { } chatPort) return ServeChat(chatPort);
        Console.Out.WriteLine($"vuvuzod: package folder {AppInfo.PackageFolder}");
        Console.Out.WriteLine($"vuvuzod: data folder {AppInfo.DataFolder}");

        // Decided before any native call: without a display the window would crash in native code.
        if (!DisplayCheck.TryFindDisplay(out var problem))
        {
            Console.Error.WriteLine("vuvuzod: " + problem);
            return 3;
        }

        StartupTrace.Mark("display found");
        // Work the first frame needs but not the window: done on workers while the window opens.
        var defaultFont = Task.Run(() => Traced("default font loaded", LoadDefaultFont));
        var bindingsDescribed = Task.Run(() => Traced("Lua bindings described", DescribeLuaBindings));

        StartupTrace.Mark("workers started");
        ComponentRegistry.Register<SceneStartReporter>();
        ComponentRegistry.Register<LabelOnClick>();
        string firstScene = options.Scene ?? FirstScene;
        // The package's start-up scenes and the bundles they name are opened while the window opens.
        var packageOpened = Task.Run(() => Traced("package opened", () => OpenPackage(AppInfo.PackageFolder, firstScene)));

        RaylibHost host;
        try { host = RaylibHost.Start(); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine("vuvuzod: " + e.Message);
            packageOpened.Wait();
            return 3;
        }
        using (host)
        {
            // Set only now: the client assembly's load-time registrations take some 50 ms, which the workers above
            // pay (they load it first) while the window opens instead of the main thread before it.
            // The window's logo waits on the wall clock: the start-up pays ahead meanwhile what follows it.
            StartupWarmUp.Enabled = true;
            Quarl.UI.Text.DefaultFont = defaultFont.Result;
            bindingsDescribed.Wait();
            StartupTrace.Mark("workers joined");
            if (packageOpened.Result is { } failure)
            {
                Console.Error.WriteLine("vuvuzod: " + failure);
                return 4;
            }
            Console.Out.WriteLine($"vuvuzod: window {host.Backend.ScreenWidth}x{host.Backend.ScreenHeight} ({host.Backend.Name})");
            ScriptedInput.Install(host.Backend, options);
            LogTriggers.Install(options.LogScreenshots, options.QuitOnLog);
            StartupSteps.StartupFailed += message => Console.Error.WriteLine("vuvuzod: start-up stopped: " + message);
            if (options.VersionServer is { } server) InitializeScene.VersionServerUrl = server;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            StartupSteps.StepReached += (step, _) =>
            {
                if (step != StartupSteps.FirstSceneLoaded) return;
                Console.Out.WriteLine($"vuvuzod: start-up to the first scene took {clock.ElapsedMilliseconds} ms");
                if (options.ExitWhenStarted) AppInfo.Quit();
            };
            StartupTrace.Mark("first scene loading");
            try { SceneLoader.Load(firstScene); }
            catch (Exception e) when (e is SceneFileException or IOException)
            {
                Console.Error.WriteLine("vuvuzod: " + e.Message);
                return 4;
            }
            StartupTrace.Mark("first scene queued");
            Console.Out.WriteLine($"vuvuzod: loading scene {firstScene}");
            // The first frame loads the first scene: it is reported on its own.
            if (options.FrameStats) host.FrameStats = new FrameTimeStats(skipFirst: 1);
            if (options.FrameStatsFrom is { } from)
            {
                // Counting starts over with the frame after the one that logs the text (a demo's steady part).
                bool started = false;
                EngineLog.Message += (_, line) =>
                {
                    if (started || !line.Contains(from, StringComparison.Ordinal)) return;
                    started = true;
                    host.FrameStats = new FrameTimeStats(skipFirst: 1);
                };
            }
            host.Run(options.Frames, options.ScreenshotPath);
            Console.Out.WriteLine($"vuvuzod: ran {host.FramesRun} frames");
            if (host.FrameStats is { } stats) Console.Out.WriteLine(DescribeFrameStats(stats, AppInfo.TargetFrameRate));
            if (options.ScreenshotPath is { } shot) Console.Out.WriteLine($"vuvuzod: screenshot {Path.GetFullPath(shot)}");
        }
        return StartupSteps.FailureMessage is null ? 0 : 5;
    }

    private static T Traced<T>(string done, Func<T> work)
    {
        var result = work();
        StartupTrace.Mark(done);
        return result;
    }

    private static void Traced(string done, Action work)
    {
        work();
        StartupTrace.Mark(done);
    }

    /// <summary>The frame-time report of <c>--frame-stats</c>, one line.</summary>
    public static string DescribeFrameStats(FrameTimeStats stats, int targetFrameRate)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string pacing = targetFrameRate > 0 ? $"paced at {targetFrameRate} frames a second" : "unpaced";
        string first = stats.SkippedFrames.Count > 0 ? string.Format(inv, "; first frame {0:F1} ms", stats.SkippedFrames[0]) : "";
        if (stats.Frames() is not { } frames || stats.Work() is not { } work)
            return $"vuvuzod: frame stats: no frame after the first ({pacing}){first}";
        return string.Format(inv,
            "vuvuzod: frame stats over {0} frames after the first ({1}): frame time mean {2:F2} ms, 99th percentile {3:F2} ms, worst {4:F2} ms; " +
            "work without the wait for the frame rate mean {5:F2} ms, 99th percentile {6:F2} ms, worst {7:F2} ms{8}",
            stats.Count, pacing, frames.Mean, frames.Percentile, frames.Worst, work.Mean, work.Percentile, work.Worst, first);
    }

    private static Font? LoadDefaultFont()
    {
        try { return SystemFonts.LoadDefaultCjkFont(); }
        catch (Exception e) when (e is FontLoadException or IOException)
        {
            Console.Error.WriteLine("vuvuzod: no default font, texts stay empty: " + e.Message);
            return null;
        }
    }

    // Binding describes the members of every C# type Lua can reach, a good part of the first frame. States
    // made and dropped here describe them once for the process, so the game's state finds them ready: the
    // engine's types and each folder's registrations in a state of their own, side by side, since one
    // state binding them all took longer than the window takes to open. Whatever fails here fails again,
    // and is reported, when the game binds.
    private static void DescribeLuaBindings()
    {
        var parts = new List<Action<Quarl.Lua.Binding.LuaBinder>> { Quarl.Lua.Binding.LuaEngineBindings.Register };
        parts.AddRange(Vuvuzod.Core.ClientLuaTypes.Registrations);
        Parallel.ForEach(parts, register =>
        {
            try
            {
                using var state = new Quarl.Lua.LuaState();
                register(state.Binder);
            }
            catch (Exception) { }
        });
    }

    /// <summary>Serves the chat service until the process is interrupted or its input ends.</summary>
    private static int ServeChat(int port)
    {
        Vuvuzod.Services.ChatServer server;
        try { server = Vuvuzod.Services.LocalChatService.Serve(port); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"vuvuzod: the chat server cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 6;
        }
        using (server)
        {
            using var stop = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            Console.Out.WriteLine($"vuvuzod: chat server on {server.Address} for the application \"{server.Hub.AppId}\" (Ctrl+C stops it)");
            Console.Out.Flush();
            stop.Wait();
        }
        Console.Out.WriteLine("vuvuzod: chat server stopped");
        return 0;
    }

    /// <summary>Opens the start-up scenes and the bundles they depend on; the reason when that fails, else null.</summary>
    private static string? OpenPackage(string packageFolder, string firstScene)
    {
        if (!GameStartup.OpenStartScenes(packageFolder, ScenesBundle, firstScene, out var failure)) return failure;
        // The sample scenes name assets of the bundles the scene bundle depends on; those are opened first.
        try { OpenDependencies(packageFolder, ScenesBundle); }
        catch (BundleException e) { return e.Message; }
        return null;
    }

    /// <summary>Opens every bundle the manifest lists as a dependency of <paramref name="bundle"/> (a package without a manifest has none).</summary>
    private static void OpenDependencies(string packageFolder, string bundle)
    {
        var manifestPath = Path.Combine(packageFolder, BundleManifest.BundleName);
        if (!File.Exists(manifestPath)) return;
        var manifestBundle = Bundle.FindLoaded(BundleManifest.BundleName) ?? Bundle.Open(manifestPath);
        var manifest = manifestBundle.Load<BundleManifest>(BundleManifest.AssetName);
        if (manifest is null) return;
        foreach (var dep in manifest.GetAllDependencies(bundle))
            if (Bundle.FindLoaded(dep) is null) Bundle.Open(Path.Combine(packageFolder, dep));
    }
}
