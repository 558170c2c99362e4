/*
 * Drives scene switches through ZNLSceneManager on a small engine world and checks what callers,
 * the log and Lua see of them. The constructor starts the Lua, game and scene managers, mounts a
 * Lua controller and registers scenes as factories; a test then requests a scene and advances the
 * host frame by frame until IsLoadingNextScene drops. The controller script and the tests talk
 * through three Lua globals: "steps" feeds the progress answers, "stepIndex" counts the calls and
 * "events" records them for Events(). Static state of ZNLSceneCtrlView outlives a test, so it is
 * reset both before and after each one.
 */
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters here
/// because SceneLoader registrations and the ZNLSceneCtrlView run state are static.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneSwitchTests : IDisposable
{
    private readonly ShellWorld m_world = new();
    private readonly LuaManager m_lua;
    private readonly ZNLSceneManager m_scenes;

    // A controller whose steps report the values of the global list "steps", one a frame.
    private const string StepCtrl = """
        local C = {}
        C.__index = C
        function C.new(m) return setmetatable({}, m) end
        function C:InstantInitialize() events[#events + 1] = "instant" end
        function C:AsyncInitializeStep()
          stepIndex = stepIndex + 1
          events[#events + 1] = "step" .. stepIndex
          return steps[stepIndex] or 1
        end
        return C
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row also gets its own world,
    /// Lua state and event list.
    /// </summary>
    public SceneSwitchTests()
    {
        ZNLSceneCtrlView.ResetRun();
        m_lua = m_world.Add<LuaManager>(ManagerName.Lua);
        m_world.Add<GameManager>(ManagerName.Game).MarkInitialized();
        m_scenes = m_world.Add<ZNLSceneManager>(ManagerName.ZNLScene);
        // The folder and the key together form the module path "test/StepCtrl" that the views
        // below ask for, so the three strings must change together.
        m_world.WriteScriptBundle("lua_test", new Dictionary<string, string> { ["StepCtrl"] = StepCtrl }, folder: "test");
        Assert.True(m_lua.Loader!.AddBundle("lua64/lua_test.quarl3d"));
        // Three entries make a full asynchronous initialisation take three steps, with 1.0 ending
        // it. Past the end of the list the script falls back to 1, so a further call ends at once
        // instead of returning nil.
        m_lua.LuaState!.DoString("events = {} steps = {0.3, 0.6, 1.0} stepIndex = 0");
        SceneLoader.RegisterBuiltIn("Loading", _ => new SceneObject("LoadingView").AddComponent<LoadingScene>());
        SceneLoader.RegisterBuiltIn("Next", _ =>
        {
            var view = new SceneObject("NextCtrl");
            // The object stays inactive until the module path is set, so the view never becomes
            // active with an empty path.
            view.SetActive(false);
            view.AddComponent<ZNLSceneCtrlView>().m_autoLoadLuaModulePath = "test/StepCtrl";
            view.SetActive(true);
        });
        SceneLoader.RegisterBuiltIn("Plain", _ => new SceneObject("nothing here"));
        m_world.Host.Step(1);
    }

    public void Dispose()
    {
        ZNLSceneCtrlView.ResetRun();
        m_world.Dispose();
    }

    /// <summary>
    /// Looks the table up by name on each call, because a test may replace the global "events" with
    /// a new table. The Lua handle is disposed once its entries are in the array.
    /// </summary>
    private string[] Events()
    {
        using var t = m_lua.LuaState!.GetTable("events");
        return t!.ToArray<string>();
    }

    [Fact]
    public void An_async_switch_reports_one_progress_through_loading_and_initialising()
    {
        var progress = new List<float>();
        var calls = new List<string>();
        m_scenes.LoadScene("Next", true, false, n => calls.Add("loaded:" + n), n => calls.Add("initialized:" + n));
        Assert.True(m_scenes.IsLoadingNextScene);

        Assert.True(m_world.Host.RunUntil(() =>
        {
            // Keeps a value only when it differs from the last one kept. It runs before the exit
            // check, so the value of the finishing frame is recorded too.
            if (progress.Count == 0 || progress[^1] != m_scenes.AsyncLoadingProgress) progress.Add(m_scenes.AsyncLoadingProgress);
            return !m_scenes.IsLoadingNextScene;
        }, 200));

        Assert.Equal(["loaded:Next", "initialized:Next"], calls);
        Assert.Equal(["step1", "step2", "step3"], Events());
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        // Loading takes the first tenth of the range and the controller's steps the other nine: a
        // step of 0.3 shows as 0.37 and 0.6 as 0.64. Contains compares floats exactly, so the
        // formula stands here instead of rounded literals.
        Assert.Contains(0.1f + 0.9f * 0.3f, progress);
        Assert.Contains(0.1f + 0.9f * 0.6f, progress);
        // Pairs each value with its successor, so any drop between two samples fails and prints
        // the whole sequence.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), string.Join(", ", progress));
        Assert.Equal("Next", m_scenes.ActiveSceneName);
        Assert.Null(SceneLoader.GetLoadedScene("Loading"));
        Assert.True(m_scenes.CurrentSceneCtrlView!.IsInitialized);
    }

    [Fact]
    public void After_an_async_switch_only_the_new_scenes_audio_listener_is_enabled()
    {
        // Takes the place of the constructor's "Loading" scene, which has no listener.
        SceneLoader.RegisterBuiltIn("Loading", _ =>
        {
            var screen = new SceneObject("LoadingView");
            screen.AddComponent<LoadingScene>();
            new SceneObject("LoadingEars").AddComponent<AudioListener>();
        });
        SceneLoader.RegisterBuiltIn("Heard", _ =>
        {
            var view = new SceneObject("HeardCtrl");
            view.SetActive(false);
            view.AddComponent<ZNLSceneCtrlView>().m_autoLoadLuaModulePath = "test/StepCtrl";
            view.SetActive(true);
            new SceneObject("SceneEars").AddComponent<AudioListener>();
        });
        SceneLoader.RegisterBuiltIn("Before", _ => new SceneObject("OldEars").AddComponent<AudioListener>());
        m_scenes.LoadScene("Before", false, false, null, null);
        m_world.Host.Step(1);
        Assert.Equal(["OldEars"], Enabled());
        var enabledWhileLoading = new HashSet<string>();
        var enabledWhileBothAreIn = new HashSet<string>();
        m_scenes.LoadScene("Heard", true, false, null, null);
        Assert.True(m_world.Host.RunUntil(() =>
        {
            // Samples are sorted by which scenes are in during that frame, and the sets
            // accumulate: a wrong listener enabled for a single sampled frame stays visible to the
            // exact comparison below.
            bool loading = SceneLoader.GetLoadedScene("Loading") is not null, heard = SceneLoader.GetLoadedScene("Heard") is not null;
            if (loading && !heard) enabledWhileLoading.UnionWith(Enabled());
            if (loading && heard) enabledWhileBothAreIn.UnionWith(Enabled());
            return !m_scenes.IsLoadingNextScene;
        }, 200));

        // The loading scene's listener hears while it shows and goes off once the next scene is in.
        Assert.Contains("LoadingEars", enabledWhileLoading);
        Assert.Equal(["SceneEars"], enabledWhileBothAreIn);
        Assert.Equal(["SceneEars"], Enabled());

        // Sorted by name so that the comparisons do not depend on the order in which objects are
        // found.
        static List<string> Enabled() =>
            SceneObject.FindObjectsOfType<AudioListener>().Where(l => l.Enabled).Select(l => l.SceneObject.Name).Order().ToList();
    }

    [Fact]
    public void A_request_during_a_switch_is_refused_with_the_pending_scenes_name()
    {
        m_scenes.LoadScene("Next", true, false, null, null);
        bool called = false;
        // No frame has run since the first request, so "Next" is still pending. The error must
        // name that scene, not the refused "Plain", whose callback must stay silent even after the
        // first switch completes.
        m_scenes.LoadScene("Plain", false, false, _ => called = true, null);
        Assert.Contains("[ZNLSceneManager] Last scene(Next) is still loading!", m_world.Log.Errors);
        Assert.True(m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200));
        Assert.False(called);
        Assert.Equal("Next", m_scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_scene_that_cannot_load_clears_the_pending_switch_so_the_next_one_works(bool isAsync, bool isAdditive)
    {
        string? failed = null;
        m_scenes.SceneLoadFailed += (name, _) => failed = name;
        m_scenes.LoadScene("NoSuchScene", isAsync, isAdditive, null, null);
        // The result is not asserted here, since the next line checks the same condition.
        m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200);

        Assert.False(m_scenes.IsLoadingNextScene);
        Assert.Equal("NoSuchScene", failed);
        Assert.Contains(m_world.Log.Errors, l => l.StartsWith("[ZNLSceneManager] Scene NoSuchScene failed to load", StringComparison.Ordinal));

        string? initialized = null;
        m_scenes.LoadScene("Next", false, false, null, n => initialized = n);
        m_world.Host.Step(2);
        Assert.Equal("Next", initialized);
        Assert.Equal("Next", m_scenes.ActiveSceneName);
        // A synchronous switch goes through InstantInitialize alone; a "step" entry here would
        // mean the asynchronous path had run.
        Assert.Equal(["instant"], Events());
    }

    [Fact]
    public void A_synchronous_switch_initialises_at_once_and_a_scene_without_a_controller_view_is_reported()
    {
        string? initialized = null;
        m_scenes.LoadScene("Plain", false, false, null, n => initialized = n);
        m_world.Host.Step(1);
        // The initialized callback still arrives without a controller view; the missing view only
        // adds an error to the log.
        Assert.Equal("Plain", initialized);
        Assert.Contains("[ZNLSceneManager] Missing current scene ctrl view!", m_world.Log.Errors);
        Assert.False(m_scenes.IsLoadingNextScene);
    }

    [Fact]
    public void An_additive_load_keeps_the_active_scene_and_initialises_nothing()
    {
        var active = m_scenes.ActiveSceneName;
        string? loaded = null;
        m_scenes.LoadScene("Plain", true, true, n => loaded = n, null);
        Assert.True(m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 100));
        Assert.Equal("Plain", loaded);
        Assert.Equal(active, m_scenes.ActiveSceneName);
        Assert.NotNull(SceneLoader.GetLoadedScene("Plain"));
    }

    [Fact]
    public void The_first_scene_loaded_by_the_engine_initialises_itself_once_the_game_is_ready()
    {
        // Bypasses the scene manager, so no request exists and the three steps can only come from
        // the view starting by itself.
        SceneLoader.Load("Next");
        Assert.True(m_world.Host.RunUntil(() => Events().Length == 3, 20));
        Assert.True(ZNLSceneCtrlView.IsInitializationStarted);
        Assert.True(m_scenes.CurrentSceneCtrlView!.IsInitialized);

        // From now on a scene reached by the engine alone waits for the scene manager or Lua.
        m_lua.LuaState!.DoString("events = {} stepIndex = 0");
        SceneLoader.Load("Next");
        m_world.Host.Step(5);
        Assert.Empty(Events());
        Assert.False(m_scenes.CurrentSceneCtrlView!.IsInitialized);
    }

    // Only a value below one asks for another frame: a step that answers NaN must not hold the switch for ever.
    [Fact]
    public void A_step_that_answers_nan_ends_the_initialisation_and_the_switch()
    {
        // In Lua 0/0 is NaN, which counts as true, so the script's "or 1" does not replace it. NaN
        // < 1 is false, so the second step is the last, and progress must still finish at 1 rather
        // than NaN.
        m_lua.LuaState!.DoString("steps = {0.5, 0/0}");
        string? initialized = null;
        m_scenes.LoadScene("Next", true, false, null, n => initialized = n);
        Assert.True(m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200));
        Assert.Equal("Next", initialized);
        Assert.Equal(["step1", "step2"], Events());
        Assert.Equal(1f, m_scenes.AsyncLoadingProgress);
        Assert.Equal(1f, m_scenes.CurrentSceneCtrlView!.InitializationProgress);
    }

    [Fact]
    public void A_step_above_one_ends_the_initialisation_at_one_and_every_step_is_reported()
    {
        m_lua.LuaState!.DoString("steps = {0.5, 7}");
        var reports = new List<float>();
        ZNLSceneCtrlView.ResetRun();
        SceneLoader.RegisterBuiltIn("Manual", _ =>
        {
            var go = new SceneObject("ManualCtrl");
            go.SetActive(false);
            var v = go.AddComponent<ZNLSceneCtrlView>();
            v.m_autoLoadLuaModulePath = "test/StepCtrl";
            go.SetActive(true);
        });
        // The additive load leaves initialisation to the direct call below. The expected reports
        // need stepIndex to be 0 at that point.
        m_scenes.LoadScene("Manual", false, true, null, null);
        m_world.Host.Step(1);
        var view = m_scenes.CurrentSceneCtrlView!;
        var task = view.AsyncInitialize(reports.Add);
        m_world.Host.RunUntil(() => task.IsCompleted, 10);
        // Reports start with 0 before any step, pass on the raw answers 0.5 and 7, and close with
        // 1. Only the view's own InitializationProgress has to end within range.
        Assert.Equal([0f, 0.5f, 7f, 1f], reports);
        Assert.Equal(1f, view.InitializationProgress);
    }
    /// <summary>
    /// The flag says whether another switch is started first. "Plain" is registered and could load,
    /// so there the refusal comes only from the manager being busy.
    /// </summary>
    public static TheoryData<string, bool> RefusedOrFailedLuaSwitches => new()
    {
        { "", false },
        { "Plain", true },
        { "NoSuchScene", false },
    };

    // Lua hands each function over for good: a switch that never calls it must still let go of it.
    [Theory]
    [MemberData(nameof(RefusedOrFailedLuaSwitches))]
    public void Lua_functions_of_a_switch_that_never_calls_them_are_released(string sceneName, bool whileSwitching)
    {
        if (whileSwitching) m_scenes.LoadScene("Next", true, false, null, null);
        var lua = m_lua.LuaState!;
        lua.DoString("called = 0 function onLoaded() called = called + 1 end function onInit() called = called + 1 end");
        var forms = new List<(LuaFunction Loaded, LuaFunction? Init)>();
        LuaFunction F(string n) => lua.GetFunction(n)!;
        var sync = (F("onLoaded"), F("onInit"));
        m_scenes.LoadScene(sceneName, sync.Item1, sync.Item2);
        forms.Add(sync);
        m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200);
        // The wait above let the earlier switch finish, so a new one must be started before each
        // request. The first "Next" uses up steps 1 to 3; later ones read past the list, get 1 and
        // finish in a single step.
        if (whileSwitching) m_scenes.LoadScene("Next", true, false, null, null);
        var async = (F("onLoaded"), F("onInit"));
        m_scenes.LoadSceneAsync(sceneName, async.Item1, async.Item2);
        forms.Add(async);
        m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200);
        if (whileSwitching) m_scenes.LoadScene("Next", true, false, null, null);
        var additive = F("onLoaded");
        m_scenes.LoadSceneAdditive(sceneName, additive);
        // The additive form takes no initialized function, hence the null that the check below
        // allows for.
        forms.Add((additive, null));
        m_world.Host.RunUntil(() => !m_scenes.IsLoadingNextScene, 200);

        Assert.All(forms, f =>
        {
            Assert.True(f.Loaded.IsReleased);
            Assert.True(f.Init is null || f.Init.IsReleased);
        });
        // Both functions raise the same counter, so zero proves that the release happened without
        // either being called.
        Assert.Equal(0, lua.GetGlobal<int>("called"));
    }
}
