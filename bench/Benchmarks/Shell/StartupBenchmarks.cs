using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Packer;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;
using Vuvuzod.Core;

namespace Benchmarks.Shell;

/// <summary>
/// Start-up to the title screen on the packed sample content, headless: a fresh data folder (extraction)
/// and a second run (nothing to extract), beside copying the package's files with File.Copy, the floor of
/// any extraction. The logo's 3.5 s pass in 14 frames of the fake clock; the copies run on the wall clock.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8)]
public class StartupBenchmarks
{
    private string _root = null!;
    private string _package = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vuvuzod-bench-startup-" + Guid.NewGuid().ToString("N"));
        _package = Path.Combine(_root, "package");
        new PackageBuilder(ContentFolder, _package).Build();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    /// <summary>The sample content of this checkout, found upwards from the benchmark's folder.</summary>
    internal static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new InvalidOperationException("content/ not found");
        }
    }

    [IterationSetup(Targets = [nameof(PackageFileCopy), nameof(HeadlessFirstRun)])]
    public void FreshDataFolder()
    {
        _data = Path.Combine(_root, "data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
    }

    [IterationSetup(Target = nameof(HeadlessSecondRun))]
    public void ExtractedDataFolder()
    {
        FreshDataFolder();
        RunToTitle();
    }

    [Benchmark(Baseline = true, Description = "File.Copy of every package file (floor of an extraction)")]
    public int PackageFileCopy()
    {
        int n = 0;
        foreach (var file in Directory.GetFiles(_package, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_data, Path.GetRelativePath(_package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
            n++;
        }
        return n;
    }

    [Benchmark(Description = "headless start-up to the title, fresh data folder")]
    public int HeadlessFirstRun() => RunToTitle();

    [Benchmark(Description = "headless start-up to the title, second run")]
    public int HeadlessSecondRun() => RunToTitle();

    private int RunToTitle()
    {
        AppInfo.Configure(new AppOptions { PackageFolder = _package, DataFolder = _data, SettingsFile = Path.Combine(_root, "settings.json") });
        Facade.ResetRegistry();
        StartupSteps.Reset();
        ZNLSceneCtrlView.ResetRun();
        int frames = 0;
        using (var host = new HeadlessHost(frameTime: 0.25))
        {
            if (!GameStartup.OpenStartScenes(_package, "scenes.quarl3d", "Start", out var failure)) throw new InvalidOperationException(failure);
            SceneLoader.Load("Start");
            var watch = Stopwatch.StartNew();
            while (SceneObject.Find("TitleScreen") is null)
            {
                if (StartupSteps.FailureMessage is { } f) throw new InvalidOperationException(f);
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("no title screen");
                host.Step(1);
                frames++;
            }
        }
        foreach (var b in Bundle.Loaded) b.Unload(true);
        return frames;
    }
}

/// <summary>
/// The program in a window under Xvfb, a new process each iteration (so nothing is warm): from process
/// start to the line it prints when its first game scene has loaded (the logo's 3.5 s included), fresh
/// data folder and second run; beside the same program asked only for its help text, which is the cost
/// of starting the runtime. The program's exit is waited for after the measurement. Needs DISPLAY.
/// With VUVUZOD_BENCH_COMPARE_PROGRAM naming another build's program folder, that build runs the same
/// cases in the same run. Ten cold processes a case; each case prints the one-minute load averages met at
/// its iterations, since on a shared machine they say more about a row than its spread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 10)]
public class WindowStartupBenchmarks
{
    private readonly List<double> _loads = new();

    private const string FirstSceneLine = "vuvuzod: start-up to the first scene took";

    private string _data = null!;
    private Process? _running;
    private readonly System.Text.StringBuilder _errors = new();

    /// <summary>Set to another build's program folder to time that build beside this one in the same run.</summary>
    public const string CompareWithVariable = "VUVUZOD_BENCH_COMPARE_PROGRAM";

    /// <summary>"this build", and the folder named by <see cref="CompareWithVariable"/> when it is set.</summary>
    public static IEnumerable<string> Builds()
    {
        yield return "this build";
        if (Environment.GetEnvironmentVariable(CompareWithVariable) is { Length: > 0 } other) yield return other;
    }

    [ParamsSource(nameof(Builds))]
    public string Build { get; set; } = "this build";

    private string Program =>
        Path.Combine(Build == "this build" ? ProgramFolder() : Build, "Vuvuzod.Desktop.dll");

    private static string ProgramFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx")))
                return Path.Combine(dir.FullName, "src", "Vuvuzod.Desktop", "bin", "Release", "net10.0");
        throw new InvalidOperationException("the desktop program is not built");
    }

    [IterationSetup(Targets = [nameof(HelpOnly), nameof(WindowFirstRun)])]
    public void FreshDataFolder() => _data = Path.Combine(Path.GetTempPath(), "vuvuzod-bench-window-" + Guid.NewGuid().ToString("N"));

    [IterationSetup(Target = nameof(WindowSecondRun))]
    public void ExtractedDataFolder()
    {
        FreshDataFolder();
        StartUntilFirstScene("--exit-when-started", "--data", _data);
        WaitForExit();
    }

    [IterationCleanup]
    public void Remove()
    {
        WaitForExit();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        if (ReadLoadAverage() is { } load) _loads.Add(load);
    }

    [GlobalCleanup]
    public void ReportLoad()
    {
        if (_loads.Count == 0) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "// load average at the iterations ({0}): {1:F1} to {2:F1}, median {3:F1}", Build,
            _loads.Min(), _loads.Max(), _loads.Order().ElementAt(_loads.Count / 2)));
    }

    // The one-minute load average of Linux, or null elsewhere.
    private static double? ReadLoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { return null; }
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        _errors.Clear();
        p.ErrorDataReceived += (_, e) => { lock (_errors) _errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        return p;
    }

    // Returns when the program says its first game scene has loaded; the process goes on to its exit.
    private void StartUntilFirstScene(params string[] args)
    {
        var p = Start(args);
        _running = p;
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            if (line.StartsWith(FirstSceneLine, StringComparison.Ordinal)) return;
        WaitForExit();
        throw new InvalidOperationException("the program ended before its first scene");
    }

    private void WaitForExit()
    {
        if (_running is not { } p) return;
        _running = null;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        int code = p.ExitCode;
        p.Dispose();
        if (code != 0) throw new InvalidOperationException("the program failed with code " + code + ": " + _errors);
    }

    [Benchmark(Baseline = true, Description = "program --help (runtime start only)")]
    public void HelpOnly()
    {
        _running = Start("--help");
        WaitForExit();
    }

    [Benchmark(Description = "window start-up to the title, fresh data folder")]
    public void WindowFirstRun() => StartUntilFirstScene("--exit-when-started", "--data", _data);

    [Benchmark(Description = "window start-up to the title, second run")]
    public void WindowSecondRun() => StartUntilFirstScene("--exit-when-started", "--data", _data);
}
