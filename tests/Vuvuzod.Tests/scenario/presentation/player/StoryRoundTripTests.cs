using System.Numerics;
using System.Runtime;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>
/// The whole game headless on the packed sample content: the title's Start opens the scenario scene, the
/// story is played to its end and the game goes back to the title. What the scenario scene leaves behind
/// in Lua is checked at the switch's memory clean-up, and what a long play in one scene leaves behind; the
/// heron's route is tapped on through the pointer, as the window's reader does.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StoryRoundTripTests : IClassFixture<SamplePackage>, IDisposable
{
    private readonly ShellWorld m_world;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> m_engineLog = new();

    public StoryRoundTripTests(SamplePackage package)
    {
        EngineLog.Message += KeepEngineLine;
        m_world = new ShellWorld(frameworkObject: false);
        package.CopyTo(m_world.PackageFolder);
        ZNLSceneCtrlView.ResetRun();
        // The standings' moves read the stage's size as the game wires it; tests of the standings alone
        // replace that reading with their own and leave none behind.
        ZNAStageStandingAdapters.UseCurrentStageSize();
    }

    private void KeepEngineLine(LogLevel level, string line) => m_engineLog.Enqueue(line);

    public void Dispose()
    {
        EngineLog.Message -= KeepEngineLine;
        m_world.Dispose();
    }

    private static bool TitleShown => SceneObject.Find("TitleScreen") is not null;

    // Scene loads finish on workers, so the limit is wall-clock time.
    private void Until(Func<bool> done, string what) => Until(done, () => what);

    private void Until(Func<bool> done, Func<string> what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline) m_world.Host.Step(1);
        Assert.True(done(), "no " + what() + "\n" + string.Join("\n", m_world.Log.Lines.TakeLast(30)) + "\n" + State());
    }

    // What a failed wait saw: the engine's log, the scenes and the player.
    private string State()
    {
        var player = ZNAScenarioPlayer.CurrentPlayer;
        var scenes = string.Join(", ", SceneLoader.LoadedScenes.Select(s => s.Name));
        var switching = (ZNLUtil.ZNLSceneMgr as ZNLSceneManager)?.IsLoadingNextScene;
        return $"engine log:\n{string.Join("\n", m_engineLog.TakeLast(30))}\nscenes: {scenes} (active {SceneLoader.ActiveScene.Name}); switching: {switching}; "
            + $"player: {(player is null ? "none" : $"alive {EngineObject.IsAlive(player)}, section {player.CurrentSection?.id}, updating {player.IsUpdatingContent}, switching {player.IsSwitchingSection}, ended {player.IsEnded}")}; "
            + $"thread pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} waiting";
    }

    // Through the maze: the second choice of the first menu, the first elsewhere.
    private static int BranchFor(ZNAScriptSection section) =>
        section.RuntimeType == ZNAScriptSection.SecType.Branches && section.id == 7 ? 1 : 0;

    private LuaState StartToTitle()
    {
        Assert.True(GameStartup.OpenStartScenes(m_world.PackageFolder, "scenes.quarl3d", "Start", out var failure), failure);
        SceneLoader.Load("Start");
        Until(() => TitleShown, "title");
        // The frames here run as fast as they can while bundles and scripts load on workers in wall-clock
        // time, so the minute between automatic cache clears passes in a fraction of a second and clear
        // after clear would give the scene's preloads back. The clear's one visit that the game can meet
        // is made on purpose below.
        ResourceManager.Instance!.StopAutoClearCacheCoroutine();
        return ZNLUtil.LuaState!;
    }

    // Takes the story on as soon as each switch is over until done.
    private void PlayUntil(ZNAScenarioPlayer player, Func<bool> done, string what) => Until(() =>
    {
        if (done()) return true;
        if (EngineObject.IsAlive(player) && !player.IsEnded && player.CurrentSection is { } s && !player.IsUpdatingContent && !player.IsSwitchingSection)
            player.GoToNextSection(BranchFor(s));
        return false;
    }, what);

    private void LoadAgain(ZNAScenarioPlayer player)
    {
        bool? loaded = null;
        player.LoadScript(2001, ok => loaded = ok, null);
        Until(() => loaded is not null, "play loaded again");
        Assert.True(loaded);
    }

    // A tap as the reader makes it: the pointer over the sentence box, pressed and released, a frame each,
    // so that it goes to whatever the pointer finds on top there.
    private void TapOnThePanel()
    {
        var backend = m_world.Host.Backend;
        backend.MovePointer(new Vector2(640, 600));
        m_world.Host.Step(1);
        backend.SetPointerButton(PointerButton.Primary, true);
        m_world.Host.Step(1);
        backend.SetPointerButton(PointerButton.Primary, false);
        m_world.Host.Step(1);
    }

    [Fact]
    public void The_herons_route_tapped_on_by_the_pointer_plays_past_its_CG_under_the_skeleton_transition_to_the_end()
    {
        var lua = StartToTitle();
        lua.DoString("require('view.TitleScreen').Play(2001)");
        Until(() => ZNAScenarioPlayer.CurrentPlayer is { CurrentSection: not null }, "story");
        var player = ZNAScenarioPlayer.CurrentPlayer!;
        var shown = new List<string>();
        Until(() =>
        {
            // Played to the end and back to the title, so that the scene is left finished.
            if (TitleShown) return true;
            if (!EngineObject.IsAlive(player) || player.IsEnded) return false;
            if (player.IsUpdatingContent || player.IsSwitchingSection || player.CurrentSection is not { } s) return false;
            string key = s.RootScript!.id + ":" + s.id;
            if (shown.Count == 0 || shown[^1] != key) shown.Add(key);
            // The first menu: Help Tobi (the heron's choice shows only once the boathouse is visited), then the heron.
            if (s.RuntimeType == ZNAScriptSection.SecType.Branches)
                player.GoToNextSection(s.id == 7 ? (shown.Contains("2002:1") ? 2 : 0) : 0);
            else TapOnThePanel();
            return false;
        }, () => "end of the heron's route after " + string.Join(" ", shown));
        Assert.Equal(["2001:7", "2002:1", "2002:2", "2002:3", "2001:7", "2003:1", "2003:2", "2003:3", "2001:30"],
            shown.SkipWhile(k => k != "2001:7").Take(9));
        Assert.Equal("2001:34", shown[^1]);
        Assert.Empty(m_world.Log.Errors);
    }

    [Fact]
    public void A_cache_clear_between_the_scenario_scenes_preloads_does_not_leave_it_without_its_bundles()
    {
        var lua = StartToTitle();
        lua.DoString("require('view.TitleScreen').Play(2001)");
        // The automatic clear gives every preload reference back; here it comes once the first bundles are in
        // and before the scene has built itself from them, as it can in the game every minute.
        var cleared = false;
        Until(() =>
        {
            if (!cleared && Bundle.FindLoaded("znavg/skins") is not null && SceneObject.Find("ScenarioScreen") is null)
            {
                ResourceManager.Instance!.CleanupPreloadedAssetBundles();
                cleared = true;
            }
            return ZNAScenarioPlayer.CurrentPlayer is { CurrentSection: not null };
        }, "story after the clear");
        Assert.True(cleared, "the clear came after the scene had built itself");
        Assert.DoesNotContain(m_engineLog, l => l.Contains("cannot be") || l.Contains("attempt to index"));
    }

    [Fact]
    public void Plays_loaded_again_and_again_in_one_scene_leave_no_timers_behind_for_its_frames_to_walk_and_no_Lua_handles_for_the_collector()
    {
        var lua = StartToTitle();
        // The game never goes back to the title here: each end only asks for the way back.
        lua.DoString("local C = require('scenario.ScenarioSceneCtrl') C.EndDelay = 1e9 storyEnds = 0 local ended = C.StoryEnded "
            + "function C:StoryEnded() storyEnds = storyEnds + 1 ended(self) end require('view.TitleScreen').Play(2001)");
        try
        {
            Until(() => ZNAScenarioPlayer.CurrentPlayer is { CurrentSection: not null }, "story");
            var player = ZNAScenarioPlayer.CurrentPlayer!;
            var scene = SceneObject.Find("ScenarioScene")!.GetComponent<ZNLSceneCtrlView>()!.LuaCtrl!;
            int ends = 0;
            var timers = new List<int>();
            var dropped = new List<int>();
            for (int play = 0; play < 3; play++)
            {
                if (play > 0) LoadAgain(player);
                // Lua functions and tables the scenario code took from Lua and dropped without releasing
                // them are freed only once the collector finds their handles. With the collector held off
                // during the play, a collection at its end frees exactly those.
                bool held = GC.TryStartNoGCRegion(200L * 1024 * 1024);
                try
                {
                    PlayUntil(player, () => player.IsEnded, "end of play " + play);
                    // The last line's automatic play has fired by now.
                    m_world.Host.Step(40);
                    Assert.True(held && GCSettings.LatencyMode == GCLatencyMode.NoGCRegion, "the collector ran during play " + play);
                }
                finally
                {
                    if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
                }
                int live = lua.ReferenceCount;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                lua.FlushDelayedReleases();
                dropped.Add(live - lua.ReferenceCount);
                ends = lua.DoString<int>("return storyEnds");
                using var pending = scene.Get<LuaTable>("timers");
                timers.Add(pending.Length);
            }
            Assert.Equal(3, ends);
            // The one way back, however often the story ended.
            Assert.Equal([1, 1, 1], timers);
            // No play left a Lua handle for the collector to free.
            Assert.Equal([0, 0, 0], dropped);
            // The way back taken at once, so that the scene is left finished for the plays after this one.
            lua.SetGlobal("tmpScene", scene);
            lua.DoString("for _, t in ipairs(tmpScene.timers) do t.left = 0 end tmpScene = nil");
            Until(() => TitleShown, "way back to the title");
        }
        finally { lua.DoString("require('scenario.ScenarioSceneCtrl').EndDelay = 1.5"); }
    }

    [Fact]
    public void Back_at_the_title_the_scenario_scene_was_disabled_and_destroyed_and_Lua_reaches_none_of_its_objects()
    {
        var lua = StartToTitle();
        lua.DoString("collectgarbage('collect')");
        int refsAtTitle = lua.ReferenceCount;

        // The scene controller's lifecycle calls, in order, as its module answers them.
        lua.DoString("local C = require('scenario.ScenarioSceneCtrl') sceneCalls = {} "
            + "local disable, destroy = C.OnViewDisable, C.OnViewDestroy "
            + "function C:OnViewDisable() sceneCalls[#sceneCalls + 1] = 'disable' disable(self) end "
            + "function C:OnViewDestroy() sceneCalls[#sceneCalls + 1] = 'destroy' destroy(self) end "
            + "require('view.TitleScreen').Play(2001)");
        Until(() => ZNAScenarioPlayer.CurrentPlayer is { CurrentSection: not null }, "story");
        var player = ZNAScenarioPlayer.CurrentPlayer!;
        var sceneView = SceneObject.Find("ScenarioScene")!.GetComponent<ZNLSceneCtrlView>()!;
        // Weak references from Lua to the scene's own objects: whatever is still reachable keeps its entry.
        lua.SetGlobal("tmpPlayer", player);
        lua.SetGlobal("tmpCore", player.CorePlayer);
        lua.SetGlobal("tmpScene", sceneView.LuaCtrl);
        lua.SetGlobal("tmpStory", player.CorePlayer!.LuaController);
        lua.DoString("sceneObjects = setmetatable({ player = tmpPlayer, core = tmpCore, scene = tmpScene, story = tmpStory }, { __mode = 'v' }) "
            + "tmpPlayer, tmpCore, tmpScene, tmpStory = nil, nil, nil, nil");
        string heldMidStory = lua.DescribeHeldObjects();
        Assert.Contains(typeof(ZNAScenarioPlayer).FullName!, heldMidStory);

        // Right after the switch's clean-up: what Lua still reaches and still holds.
        string? reachable = null, held = null, calls = null;
        var scenes = AppFacade.Instance.GetManager<ZNLSceneManager>(ManagerName.ZNLScene)!;
        void AfterCleanUp()
        {
            reachable = lua.DoString<string>("local t = {} for k in pairs(sceneObjects) do t[#t + 1] = k end table.sort(t) return table.concat(t, ',')");
            held = lua.DescribeHeldObjects();
            calls = lua.DoString<string>("return table.concat(sceneCalls, ',')");
        }
        scenes.OnLastSceneUnloaded += AfterCleanUp;
        try
        {
            PlayUntil(player, () => TitleShown, "way back to the title");
        }
        finally { scenes.OnLastSceneUnloaded -= AfterCleanUp; }

        Assert.Equal("disable,destroy", calls);
        Assert.Equal("", reachable);
        foreach (var type in new[] { typeof(ZNAScenarioPlayer), typeof(ZNACorePlayer), typeof(Vuvuzod.Scenario.Skins.ZNAUISkin) })
            Assert.DoesNotContain(type.FullName!, held);
        // Back at the title the binding holds no more handles than before the story.
        m_world.Host.Step(3);
        Assert.True(lua.ReferenceCount <= refsAtTitle, $"{lua.ReferenceCount} handles against {refsAtTitle} at the title");
    }
}
