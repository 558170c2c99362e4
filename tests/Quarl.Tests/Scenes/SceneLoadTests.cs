/*
 * Checks how scenes are loaded, activated and unloaded, from built-in builders and from JSON files
 * in a temporary folder. SceneLoader is static, so the constructor registers the source, the
 * scenes and an event handler that Dispose takes away again. Loads are requested first and applied
 * when the host steps a frame, so each test steps the host and then compares scene state or the
 * order of entries in the shared CallLog. Tests of asynchronous file loads also wait for the
 * worker to finish reading before they count frames.
 */
using System.Collections;
using Quarl.Tests.Core;
using Xunit;

namespace Quarl.Tests.Scenes;

public class SceneLoadTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// The random suffix gives each test instance its own folder, so scene files of the same name
    /// do not meet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quarl-scenes-" + Guid.NewGuid().ToString("N"));
    private readonly FolderSceneSource _source;
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate instance that was added.
    /// </summary>
    private readonly Action<Scene, SceneLoadMode> _onLoaded = (s, m) => CallLog.Add($"loaded:{s.Name}:{m}");

    public SceneLoadTests()
    {
        CallLog.Clear();
        ComponentRegistry.Register<Probe>("Probe");
        Directory.CreateDirectory(_folder);
        _source = new FolderSceneSource(_folder);
        SceneLoader.AddSource(_source);
        SceneLoader.SceneLoaded += _onLoaded;
        // Two objects are built so that the log can show the order among them as well as within
        // one.
        SceneLoader.RegisterBuiltIn("Menu", _ => { new SceneObject("menu").AddComponent<Probe>(); new SceneObject("menu2").AddComponent<Probe>(); });
        SceneLoader.RegisterBuiltIn("Hud", _ => new SceneObject("hud").AddComponent<QuietProbe>());
    }

    public void Dispose()
    {
        // The event and the sources are static and would outlive this test. The folder is deleted
        // last, after the source that reads it has been dropped.
        SceneLoader.SceneLoaded -= _onLoaded;
        SceneLoader.ClearSources();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    // The file is read on a worker thread: wait (in real time) until it is ready before counting frames.
    private static void WaitUntilRead(SceneLoadOperation op) =>
        Assert.True(SpinWait.SpinUntil(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(20)), "the worker never finished reading");

    /// <summary>
    /// The source finds a scene called Level in Level.scene.json, so the name given here is the one
    /// to load by.
    /// </summary>
    private void WriteScene(string name, string json) => File.WriteAllText(Path.Combine(_folder, name + ".scene.json"), json);

    [Fact]
    public void SingleLoadAppliesNextFrameWakesAllThenRaisesTheEventThenStartsNextFrame()
    {
        var old = new SceneObject("old");
        old.AddComponent<QuietProbe>();
        // Drops the entries from old waking up, so the log holds only what the load causes.
        CallLog.Clear();

        var op = SceneLoader.Load("Menu");
        Assert.False(op.IsDone);
        // The request alone neither runs a frame nor changes a scene.
        Assert.Equal(0, GameTime.FrameCount);
        _host.Step();   // frame 1: the load is applied at its scene-load stage

        Assert.True(op.IsDone);
        Assert.Equal("Menu", SceneLoader.ActiveScene.Name);
        // The old scene is torn down first. Then each new object gets Awake and OnEnable before
        // the next object's turn, and the loaded event comes after all of them. No Start appears
        // yet.
        Assert.Equal(
            "old.OnDisable old.OnDestroy menu.Awake menu.OnEnable menu2.Awake menu2.OnEnable loaded:Menu:Single",
            CallLog.Joined);
        Assert.False(EngineObject.IsAlive(old));
        CallLog.Clear();

        _host.Step();
        // Start runs in the following frame, for both objects before the first Update.
        Assert.StartsWith("menu.Start menu2.Start menu.Update", CallLog.Joined);
        Assert.Equal(new[] { "menu", "menu2" }, SceneLoader.ActiveScene.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void LoadAskedDuringAFrameWaitsForTheNextFrame()
    {
        var asker = new SceneObject("asker").AddComponent<Probe>();
        SceneLoadOperation? op = null;
        // The null-coalescing assignment makes only the first update ask, otherwise the second
        // frame would request another load.
        asker.OnUpdateDo = _ => op ??= SceneLoader.Load("Hud", SceneLoadMode.Additive);
        _host.Step();
        Assert.NotNull(op);
        // The request came from an update, after that frame's scene-load stage had passed, so it
        // has to wait for the next one.
        Assert.False(op!.IsDone);
        _host.Step();
        Assert.True(op.IsDone);
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveSceneAndUnloadRemovesOnlyThatScene()
    {
        var first = SceneLoader.ActiveScene;
        var keep = new SceneObject("keep");
        SceneLoader.Load("Hud", SceneLoadMode.Additive);
        _host.Step();
        var hud = SceneLoader.GetLoadedScene("Hud")!;
        // An additive load does not move the active scene. Only a single load or SetActiveScene
        // does so in these tests.
        Assert.Same(first, SceneLoader.ActiveScene);
        Assert.Equal(2, SceneLoader.LoadedScenes.Count);
        Assert.True(SceneLoader.GetLoadedScene("Hud")!.IsLoaded);

        var unload = SceneLoader.UnloadAsync(hud);
        _host.Step();
        Assert.True(unload.IsDone);
        Assert.Null(unload.Error);
        Assert.False(hud.IsLoaded);
        Assert.True(EngineObject.IsAlive(keep));
        Assert.Contains("hud.OnDestroy", CallLog.Entries);
    }

    [Fact]
    public void ObjectsKeptAcrossLoadsSurviveASingleLoad()
    {
        var kept = new SceneObject("kept");
        // This moves the object into the persistent scene, which a single load leaves in place.
        SceneObject.KeepAcrossSceneLoads(kept);
        var lost = new SceneObject("lost");
        SceneLoader.Load("Menu");
        _host.Step();
        Assert.True(EngineObject.IsAlive(kept));
        Assert.True(kept.Scene!.IsPersistent);
        Assert.False(EngineObject.IsAlive(lost));
        // Searches by type still reach the persistent scene.
        Assert.Contains(kept.GetComponent<Transform>()!, SceneObject.FindObjectsOfType<Transform>());
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        WriteScene("Level", """{"name": "Level", "objects": [{"name": "lvl", "components": [{"type": "Probe"}]}]}""");
        var op = SceneLoader.LoadAsync("Level");
        // Set before any frame is stepped, so the load cannot be applied before the flag is off.
        op.AllowActivation = false;
        WaitUntilRead(op);
        _host.Step(3);
        Assert.False(op.IsDone);
        // Progress stops at 0.9 once the file has been read. The last tenth stands for activation,
        // which is being held back.
        Assert.Equal(0.9f, op.Progress);
        Assert.DoesNotContain("lvl.Awake", CallLog.Entries);

        int completed = 0;
        // Subscribing after the read is still in time, because completion is raised when the scene
        // is activated.
        op.Completed += _ => completed++;
        op.AllowActivation = true;
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal("Level", SceneLoader.ActiveScene.Name);
        Assert.Equal(Path.Combine(_folder, "Level.scene.json"), SceneLoader.ActiveScene.Path);
        Assert.Contains("lvl.Awake", CallLog.Entries);
    }

    [Fact]
    public void TaskCanWaitForAnAsyncLoad()
    {
        WriteScene("Level", """{"objects": [{"name": "lvl"}]}""");
        var host = new SceneObject("host");
        // The load replaces the scene, so without this the host would be destroyed along with the
        // routine that is waiting.
        SceneObject.KeepAcrossSceneLoads(host);
        var c = host.AddComponent<QuietProbe>();
        SceneLoadOperation? op = null;
        IEnumerator Routine()
        {
            yield return op = SceneLoader.LoadAsync("Level");
            CallLog.Add("after-load:" + SceneLoader.ActiveScene.Name);
        }
        c.StartTask(Routine());
        // The operation is already set here because StartTask runs the routine up to its first
        // yield at once.
        WaitUntilRead(op!);
        // The file gives no name, so the scene takes the name it was loaded by.
        Assert.True(_host.RunUntil(() => CallLog.Entries.Contains("after-load:Level"), 3));
    }

    /// <summary>
    /// Each row pairs a file with the place and problem its message must give. The first two put a
    /// valid Probe before the mistake, so an object woken too early would show up in the log.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{"objects": [{"name": "a", "components": [{"type": "Probe"}]}, {"name": "b", "components": [{"type": "Ghost"}]}]}""", "$.objects[1].components[0].type: unknown component type 'Ghost'" },
        { """{"objects": [{"name": "a", "components": [{"type": "Probe"}]}, {"name": "b", "children": [{"name": "c", "tag": 5}]}]}""", "$.objects[1].children[0].tag: expected a string" },
        { "{\"objects\": [\n{\"name\": \"a\"},\n{\"name\": }]}", "line 3, position" },
        { """{"objects": {}}""", "$.objects: expected an array" },
        { """{"name": "x", "things": []}""", "$.things: unknown scene property" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenSceneFileFailsWithFileAndPlaceAndLeavesTheLoadedScenesAlone(string json, string where)
    {
        WriteScene("Broken", json);
        var before = new SceneObject("before");
        var activeBefore = SceneLoader.ActiveScene;
        CallLog.Clear();

        var op = SceneLoader.LoadAsync("Broken");
        WaitUntilRead(op);
        // A failed load also counts as done, so the error has to be looked at separately.
        Assert.True(_host.RunUntil(() => op.IsDone, 3));

        Assert.NotNull(op.Error);
        Assert.Contains("Broken.scene.json: " + where, op.Error!.Message);
        Assert.Same(activeBefore, SceneLoader.ActiveScene);
        Assert.True(EngineObject.IsAlive(before));
        Assert.Single(SceneLoader.LoadedScenes);
        Assert.Equal(new[] { "before" }, activeBefore.GetRootObjects().Select(o => o.Name));
        Assert.Empty(CallLog.Entries);                // nothing from the broken file woke
        // The failure reaches the host's error list too, not just the operation.
        Assert.Contains(_host.Errors, e => e.Contains("Broken.scene.json"));
    }

    [Fact]
    public void SynchronousLoadOfABrokenFileThrowsAtOnce()
    {
        WriteScene("Broken", """{"objects": [{"name": "a", "components": [{"type": "Ghost"}]}]}""");
        // Load reads the file inside the call, so a bad or missing file throws there without any
        // frame being stepped.
        Assert.Throws<SceneFileException>(() => SceneLoader.Load("Broken"));
        Assert.Throws<FileNotFoundException>(() => SceneLoader.Load("NoSuchScene"));
    }

    [Fact]
    public void SceneNamesCannotLeaveTheFolder()
    {
        // A name that climbs out with ../ is answered as not present, by the source itself and
        // through the loader.
        Assert.False(_source.Contains("../etc/passwd"));
        Assert.False(SceneLoader.Exists("../x"));
    }

    [Fact]
    public void TimeSinceSceneLoadRestartsOnASingleLoad()
    {
        _host.Step(30);
        // Frames last a sixtieth of a second, so 30 of them come to about 0.5.
        Assert.True(GameTime.TimeSinceSceneLoad > 0.4f);
        SceneLoader.Load("Menu");
        _host.Step();
        // The frame that applies the load counts as time zero. Six more frames give 6/60 = 0.1.
        Assert.Equal(0f, GameTime.TimeSinceSceneLoad);
        _host.Step(6);
        Assert.Equal(0.1f, GameTime.TimeSinceSceneLoad, 3);
    }

    [Fact]
    public void WrittenSceneLoadsBackTheSame()
    {
        SceneLoader.Load("Menu");
        _host.Step();
        var json = SceneFile.Write(SceneLoader.ActiveScene);
        WriteScene("Copy", json);
        // This replaces the Menu scene, so the objects found below were built from the written
        // file.
        SceneLoader.Load("Copy");
        _host.Step();
        Assert.Equal(new[] { "menu", "menu2" }, SceneLoader.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.NotNull(SceneObject.Find("menu")!.GetComponent<Probe>());
    }

    [Fact]
    public void NewObjectsGoToTheActiveSceneWhichCanBeChanged()
    {
        SceneLoader.Load("Hud", SceneLoadMode.Additive);
        _host.Step();
        var hud = SceneLoader.GetLoadedScene("Hud")!;
        Assert.NotSame(hud, new SceneObject("in-first").Scene);

        var changes = new List<string>();
        Action<Scene, Scene> onChange = (a, b) => changes.Add($"{a.Name}->{b.Name}");
        SceneLoader.ActiveSceneChanged += onChange;
        try { SceneLoader.SetActiveScene(hud); }
        finally { SceneLoader.ActiveSceneChanged -= onChange; }

        Assert.Same(hud, new SceneObject("in-hud").Scene);
        // Untitled is the name of the scene that exists from the start.
        Assert.Equal(new[] { "Untitled->Hud" }, changes);
        Assert.Equal(new[] { "hud", "in-hud" }, hud.GetRootObjects().Select(o => o.Name));
    }

    [Fact]
    public void TheLastLoadedSceneCannotBeUnloaded()
    {
        var only = SceneLoader.ActiveScene;
        var op = SceneLoader.UnloadAsync(only);
        _host.Step();
        Assert.True(op.IsDone);
        // The refusal arrives as an error on a finished operation, not as an exception.
        Assert.NotNull(op.Error);
        Assert.True(only.IsLoaded);
    }
}
