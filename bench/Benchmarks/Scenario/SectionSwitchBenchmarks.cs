using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Packer;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;

namespace Benchmarks.Scenario;

/// <summary>
/// Section switches of the sample story, headless on the packed sample content: the game started to its
/// title, then the scenario scene as Start opens it (panel, skins, sound channels, the story's Lua). One
/// operation is <see cref="Switches"/> switches along the story's route through the maze, the play loaded
/// again each time it ends. Through the scenario player every switch runs its five phases frame by frame
/// (30 frames a second on the fake clock: the skins' fades and the timed line take their frames) and the
/// next one is asked once it is over; the core player alone (its own object, the same story controller,
/// nothing subscribed to its hand-over) does the same sections back to back. Frames, the switches'
/// allocations and the time of each operation are counted; <see cref="Report"/> prints them per switch,
/// with the scene objects alive, after every operation (a growth from one to the next would show there).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class SectionSwitchBenchmarks
{
    private const int StoryScriptID = 2001;

    [Params(1000)]
    public int Switches;

    private string _root = null!;
    private HeadlessHost _host = null!;
    private ZNAScenarioPlayer _player = null!;
    private ZNACorePlayer _alone = null!;
    private LuaTable? _aloneCtrl;
    private int _switchesOver;
    private long _frames, _operations;
    private long _lastAllocated, _lastFrames;
    private readonly Stopwatch _watch = new();
    private long _stepTicks;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "vuvuzod-bench-switch-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(_root, "package");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(data);
        new PackageBuilder(Benchmarks.Shell.StartupBenchmarks.ContentFolder, package).Build();
        AppInfo.Configure(new AppOptions { PackageFolder = package, DataFolder = data, SettingsFile = Path.Combine(_root, "settings.json") });
        Facade.ResetRegistry();
        StartupSteps.Reset();
        ZNLSceneCtrlView.ResetRun();
        _host = new HeadlessHost(frameTime: 1.0 / 30.0);
        if (!GameStartup.OpenStartScenes(package, "scenes.quarl3d", "Start", out var failure)) throw new InvalidOperationException(failure);
        SceneLoader.Load("Start");
        Until(() => SceneObject.Find("TitleScreen") is not null, "the title");

        var lua = ZNLUtil.LuaState ?? throw new InvalidOperationException("no Lua state");
        // The story never goes back to the title here: its end only loads the play again.
        lua.DoString("require('scenario.ScenarioSceneCtrl').EndDelay = 1e9 require('view.TitleScreen').Play(" + StoryScriptID + ")");
        Until(() => ZNAScenarioPlayer.CurrentPlayer is { CurrentSection: not null, IsUpdatingContent: false }, "the story");
        _player = ZNAScenarioPlayer.CurrentPlayer!;
        _player.onSwitchStep += s => { if (s == "switch over") _switchesOver++; };

        var obj = new SceneObject("CorePlayerAlone");
        _alone = obj.AddComponent<ZNACorePlayer>();
        lua.SetGlobal("benchCore", _alone);
        _aloneCtrl = lua.DoString<LuaTable>("return require('scenario.StoryCtrl').new(benchCore, {}, { After = function() end, StoryEnded = function() end })");
        _alone.BindLuaController(_aloneCtrl);
        Load(_alone);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _aloneCtrl?.Release();
        _host.Dispose();
        foreach (var b in Bundle.Loaded) b.Unload(true);
        Directory.Delete(_root, true);
    }

    // Frames until done; loads finish on workers, so the limit is wall-clock time, not frames.
    private void Until(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (StartupSteps.FailureMessage is { } f) throw new InvalidOperationException(f);
            _host.Step(1);
            _frames++;
        }
        if (!done()) throw new TimeoutException("no " + what);
    }

    private void Load(ZNACorePlayer core)
    {
        bool? loaded = null;
        core.LoadScriptToPlayer(StoryScriptID, ok => loaded = ok, null);
        Until(() => loaded is not null, "load");
        if (loaded != true) throw new InvalidOperationException("the story does not load");
    }

    // The route through the maze: the second choice of the first menu (the maze), the first elsewhere.
    private static int BranchFor(ZNAScriptSection section) =>
        section.RuntimeType == ZNAScriptSection.SecType.Branches && section.id == 7 ? 1 : 0;

    [Benchmark(Baseline = true, Description = "core player alone")]
    public long CorePlayerAlone()
    {
        _watch.Restart();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Switches; i++)
        {
            if (_alone.IsEnded || _alone.CurrentSection is null) Load(_alone);
            else _alone.GoToNext(BranchFor(_alone.CurrentSection));
        }
        Count(before, 0);
        return _alone.CurrentSection?.id ?? 0;
    }

    [Benchmark(Description = "scenario player: five phases over panel, sound and Lua")]
    public long ScenarioPlayer()
    {
        _watch.Restart();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = _frames;
        int target = _switchesOver + Switches;
        while (_switchesOver < target)
        {
            if (_player.IsEnded || _player.CurrentSection is null)
            {
                bool? loaded = null;
                _player.LoadScript(StoryScriptID, ok => loaded = ok, null);
                Until(() => loaded is not null, "load");
            }
            else if (!_player.IsUpdatingContent && !_player.IsSwitchingSection)
            {
                _player.GoToNextSection(BranchFor(_player.CurrentSection));
            }
            long t0 = Stopwatch.GetTimestamp();
            _host.Step(1);
            _stepTicks += Stopwatch.GetTimestamp() - t0;
            _frames++;
        }
        Count(before, _frames - frames);
        return _switchesOver;
    }

    private void Count(long allocatedBefore, long frames)
    {
        _lastAllocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        _watch.Stop();
        _lastFrames = frames;
        _operations++;
    }

    [IterationCleanup]
    public void Report()
    {
        if (_operations == 0) return;
        Console.WriteLine($"// switches {Switches}: {_watch.Elapsed.TotalMilliseconds * 1000 / Switches:F1} us (frames {Stopwatch.GetElapsedTime(0, _stepTicks).TotalMilliseconds * 1000 / Switches:F1} us), {_lastAllocated / (double)Switches:F0} B and "
            + $"{_lastFrames / (double)Switches:F1} frames a switch; {SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length} scene objects live; "
            + $"Lua: {ZNLUtil.LuaState?.ReferenceCount} references, {ZNLUtil.LuaState?.HeldObjectCount} objects held, {ZNLUtil.LuaState?.DoString<double>("return collectgarbage('count')"):F0} KB; "
            + $"tweens {Quarl.Tweening.TweenManager.Main.Count}, audio sources {AudioOutput.SourceCount}, voices {(AudioOutput.Device as AudioDevice)?.VoiceCount}");
        _operations = 0;
        _stepTicks = 0;
    }
}
