using Quarl;
using Quarl.Lua;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Scenario.Script;
using Vuvuzod.Tests.Scenario.Script.Player;
using Vuvuzod.Tests.Support;
using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>
/// The sample story (the scripts of <c>content/scenario</c>, answered by the story's own Lua controller)
/// played headlessly through the scenario player, the real panel and the sound channels on the virtual
/// device, by a reader who taps each typed line, picks in each menu and waits where the story plays on
/// by itself. Every route through the menus is played to the end; each switch's steps and view hooks are
/// checked against the road it takes.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SampleStoryTests : IDisposable
{
    private static readonly string ContentScenario = Path.Combine(TestAssets.RepoRoot, "content", "scenario");
    private static readonly int[] ScriptIds = [2001, 2002, 2003, 2004];

    private readonly PlayerWorld _w = new();
    private readonly LuaTable _story;
    private readonly List<List<string>> _switches = new();
    // The sections handed to the screen, in order.
    private readonly List<string> _shown = new();
    // The section objects handed over, by key.
    private readonly Dictionary<string, ZNAScriptSection> _received = new();
    // The choices each menu offered.
    private readonly List<string> _offered = new();

    public SampleStoryTests()
    {
        // The sample's theme and its transition style, made of the test world's skins.
        var theme = _w.P.Theme("znaTheme_Default");
        _w.P.Lib.m_themes = [.. _w.P.Lib.m_themes!, theme];
        foreach (var name in new[] { "Fade", "Heron" })
        {
            var cover = _w.P.W.Template(name, "skins/CoverSkinCtrl");
            _w.P.Lib.m_transitions = [.. _w.P.Lib.m_transitions!, new ZNASkinConfig { styleName = "Default", name = name, skin = cover }];
        }
        _w.Run("coverMode = 'now'");
        _w.Panel.ChapterIntro = new SceneObject("ChapterIntro").AddComponent<ZNAIntro>();
        _w.Panel.SceneIntro = new SceneObject("SceneIntro").AddComponent<ZNAIntro>();
        foreach (var (path, seconds) in new[] { ("bgm_riverbank", 20f), ("cv_mira_ferry", 0.4f), ("cv_tobi_boat", 0.3f), ("se_bump", 0.2f),
                     ("cv_mira_choice", 0.3f), ("se_whoosh", 0.5f), ("cv_heron_hello", 0.3f), ("se_rain_loop", 2f), ("se_click", 0.1f) })
            _w.Clip("znavg/sound|" + path, seconds);
        // The heron's CG and the boathouse's comic page play to their end at once.
        _w.CG.EndAtOnce = true;
        _w.Comic.EndAtOnce = true;
        // The stage's pictures, templates and models the scripts name, each answered as an asset of its kind.
        foreach (var id in ScriptIds)
        {
            var script = ZNAScript.DeserializeFromText(File.ReadAllText(Path.Combine(ContentScenario, ZNAScript.IDToScriptFileName(id) + ".json")));
            foreach (var info in script!.dependentAssetInfos ?? [])
                if (ZNAScriptSection.SplitAssetInfo(info, out var kind, out var path, out _) && kind != ZNAAssetKinds.AudioClip)
                    _w.Resources.Fixed[path!] = kind == ZNAAssetKinds.ZNAComic ? new PlayerWorld.ComicTemplate() : new StageAsset(path!);
        }

        // The story's controller, its host giving it timers on the fake clock and noting the end.
        _w.Run("storyHost = { timers = {}, waits = {}, ended = false, now = 0 } "
            + "function storyHost:After(s, fn) self.waits[#self.waits + 1] = s self.timers[#self.timers + 1] = { at = self.now + s, fn = fn } end "
            + "function storyHost:StoryEnded() self.ended = true end "
            + "function storyHost:pump(dt) self.now = self.now + dt local due, left = {}, {} "
            + "for _, t in ipairs(self.timers) do if t.at <= self.now then due[#due + 1] = t.fn else left[#left + 1] = t end end "
            + "self.timers = left for _, fn in ipairs(due) do fn() end end");
        // The story reads the reader's settings, which the game's Lua has from the shell.
        if (_w.Lua.Binder.Find(typeof(ReaderSettings)) is null) _w.Lua.Binder.Register(typeof(ReaderSettings), null, "");
        using (var module = _w.Lua.DoString<LuaTable>(File.ReadAllText(Path.Combine(TestAssets.RepoRoot, "content", "lua", "scenario", "StoryCtrl.lua")), "StoryCtrl"))
        {
            _w.Lua.SetGlobal("StoryCtrl", module);
        }
        _story = _w.Lua.DoString<LuaTable>("story = StoryCtrl.new(core, player, storyHost) return story");
        _w.Core.BindLuaController(_story);

        // The types of the sample's configuration: the story, its side scripts and the linear messages.
        var types = new ZNAScriptTypeConfig
        {
            configs =
            [
                new ZNAScriptTypeConfig.ScriptTypeSetting { type = 1, name = "main", isLinear = false },
                new ZNAScriptTypeConfig.ScriptTypeSetting { type = 2, name = "side", isLinear = false },
                new ZNAScriptTypeConfig.ScriptTypeSetting { type = 3, name = "phone", isLinear = true },
            ],
        };
        ZNACorePlayer.SetScriptData(types, SampleDatabase.FromTexts(ScriptIds
            .Select(id => (id, id switch { 2001 => 1, 2004 => 3, _ => 2 }, (string?)File.ReadAllText(Path.Combine(ContentScenario, ZNAScript.IDToScriptFileName(id) + ".json"))))
            .ToArray()));
        _w.Player.onSwitchStep += s =>
        {
            if (s.StartsWith("switch", StringComparison.Ordinal) && s != "switch over")
            {
                _switches.Add(new List<string>());
                if (_w.Player.ReceivedSection is { } received)
                {
                    _shown.Add(Key(received));
                    _received[Key(received)] = received;
                }
            }
            if (_switches.Count > 0) _switches[^1].Add(s);
        };
    }

    /// <summary>A picture, background, CG or model as the scripts' asset kinds accept it.</summary>
    public sealed class StageAsset(string name) : EngineObject(name);

    static SampleStoryTests()
    {
        foreach (var kind in new[] { ZNAAssetKinds.Sprite, ZNAAssetKinds.ZNABackground, ZNAAssetKinds.ZNACG, ZNAAssetKinds.ZNACubismCtrl })
            ZNAAssetKinds.Register(kind, typeof(StageAsset));
    }

    public void Dispose()
    {
        _story.Release();
        _w.Dispose();
    }

    private string Key(ZNAScriptSection s) => s.RootScript!.id + ":" + s.id;

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _w.Host.Step(1);
            _w.Run($"storyHost:pump({GameTime.DeltaTime.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        }
    }

    private bool Until(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    /// <summary>Plays the loaded story as a reader to its end; the menus get the real branch names of <paramref name="choices"/> in turn. Returns the sections shown.</summary>
    private List<string> Play(int scriptId, params string[] choices)
    {
        var pending = new Queue<string>(choices);
        bool? loaded = null;
        _w.Player.LoadScript(scriptId, ok => loaded = ok, null);
        Assert.True(_w.Host.RunUntil(() => loaded is not null, 20) && loaded == true, "the story loads");
        for (int guard = 0; guard < 200 && !_w.Eval<bool>("storyHost.ended"); guard++)
        {
            Assert.True(Until(() => !_w.Player.IsUpdatingContent || _w.Eval<bool>("storyHost.ended")), "every switch ends");
            if (_w.Eval<bool>("storyHost.ended")) break;
            var section = _w.Player.ReceivedSection;
            Assert.NotNull(section);
            Assert.Same(section, _w.Player.CurrentSection);
            var auto = _w.Eval<bool>("story.auto");
            if (section.RuntimeType == ZNAScriptSection.SecType.Branches && !section.IsRandomBranch)
            {
                Assert.True(_w.FinishTyping(), "the question types out");
                var active = section.RuntimeBranchRoot!.ActiveBranches!;
                _offered.Add(string.Join("|", active.Select(b => b?.branchName)));
                Assert.True(pending.Count > 0, $"a choice for {Key(section)} ({section.RuntimeBranchRoot.type})");
                var name = pending.Dequeue();
                var at = Array.FindIndex(active, b => b?.branchName == name);
                Assert.True(at >= 0, $"{name} is offered at {Key(section)}");
                _w.Player.OnBranchChosen(at);
            }
            else if (section.RuntimeType == ZNAScriptSection.SecType.Normal && section.autoLastingTime <= 0f && !auto)
            {
                if (section.stageActionParams is { waitActionDone: true, action: not ZNAActionParams.ActionType.None })
                {
                    // The bump holds the line until the stage's shake has ended: a tap before that stays.
                    Assert.True(_w.Stage.PlayingAction);
                    _w.TapOn();
                    Step(3);
                    Assert.Same(section, _w.Player.CurrentSection);
                    Assert.False(_w.Player.IsUpdatingContent);
                    _w.Stage.EndAction();
                }
                _w.TapOn();
            }
            // Intros, the random menu, the timed line and automatic play move on by themselves.
            Assert.True(Until(() => _w.Player.IsUpdatingContent || _w.Eval<bool>("storyHost.ended") || !ReferenceEquals(_w.Player.CurrentSection, section), 900),
                $"{Key(section)} moves on");
        }
        Assert.True(_w.Eval<bool>("storyHost.ended"), "the story ends");
        Assert.Empty(pending);
        return _shown;
    }

    // The road of a switch without a covering skin, and its tail.
    private static readonly string[] PlainRoad =
    [
        "switch", "PrepareTransition", "without transition", ZNACorePlayer.HookViewStartTransition,
        "phase 1", "ExitCV", "ExitMainSentence",
        "phase 2", "ExitComic", "ExitPanel", "ExitPanelOverlay", "ExitBGM", "ExitSoundEffects", "ExitStageStandings",
        ZNACorePlayer.HookViewHalfTransition,
        "phase 3", "ExitStagePostProcessings", "ExitStageBackground", "ExitCG", "EnterBGM", "PrepareStagePostProcessings",
        "EnterStagePostProcessings", "PrepareStageBackground", "EnterStageBackground", "PrepareEnterStageStandings",
        "PreparePanel", "PrepareComic", "PrepareCG", "UpdateStageAction", "EnterCG",
        ZNACorePlayer.HookViewEndTransition,
        "phase 4", "EnterSoundEffects", "EnterStageStandings",
        "phase 5", "CG gate passed", "EnterPanel", "EnterComic", "switch over", "EnterCV",
    ];

    // Under the cover (it exits the old section before it enters, and brings the new one in after it has left).
    private static readonly string[] CoveredRoad =
    [
        "switch", "PrepareTransition", "StartTransition", "transition will start", ZNACorePlayer.HookViewStartTransition,
        "phase 1", "ExitCV", "ExitMainSentence", "transition sound",
        "phase 2", "ExitComic", "ExitPanel", "ExitPanelOverlay", "ExitBGM", "ExitSoundEffects", "ExitStageStandings",
        "transition half-way", ZNACorePlayer.HookViewHalfTransition,
        "phase 3", "ExitStagePostProcessings", "ExitStageBackground", "ExitCG", "EnterBGM", "PrepareStagePostProcessings",
        "EnterStagePostProcessings", "PrepareStageBackground", "EnterStageBackground", "PrepareEnterStageStandings",
        "PreparePanel", "PrepareComic", "PrepareCG", "UpdateStageAction", "EnterCG",
        "transition ended", ZNACorePlayer.HookViewEndTransition,
        "phase 4", "EnterSoundEffects", "EnterStageStandings",
        "phase 5", "CG gate passed", "EnterPanel", "EnterComic", "switch over", "EnterCV",
    ];

    private void AssertRoads(List<string> shown)
    {
        // The first switch of a play and every later one; the last is the switch to no section at the end.
        Assert.Equal(shown.Count + 1, _switches.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            var expected = shown[i] is "2001:30" or "2002:1" or "2003:1" ? CoveredRoad : PlainRoad;
            // The sentence's hook follows at once; what comes later belongs to the section on screen.
            var steps = _switches[i].TakeWhile(s => s != ZNACorePlayer.HookViewEnterSentence).ToList();
            Assert.True(expected.SequenceEqual(steps), $"the switch to {shown[i]}:\n{string.Join(",", steps)}");
        }
        Assert.Equal("switch to no section", _switches[^1][0]);
    }

    public static TheoryData<int, string[], string[], string[]> Routes => new()
    {
        // The maze at once; the maze's random menu is never shown, its path (seeded) is taken at once: the left.
        { 1, ["go_maze"], ["2001:1", "2001:2", "2001:3", "2001:4", "2001:5", "2001:6", "2001:7", "2001:20", "2001:22",
            "2001:30", "2001:31", "2001:32", "2001:33", "2001:34"],
            ["help_tobi|go_maze"] },
        // The boathouse first: back at the menu Help Tobi is gone and the heron is offered; the maze then.
        { 2, ["help_tobi", "go_maze"], ["2001:1", "2001:2", "2001:3", "2001:4", "2001:5", "2001:6", "2001:7", "2002:1", "2002:2", "2002:3",
            "2001:7", "2001:20", "2001:23", "2001:30", "2001:31", "2001:32", "2001:33", "2001:34"],
            ["help_tobi|go_maze", "go_maze|ask_heron"] },
        // The boathouse, then the heron, whose script leads back to the night.
        { 1, ["help_tobi", "ask_heron"], ["2001:1", "2001:2", "2001:3", "2001:4", "2001:5", "2001:6", "2001:7", "2002:1", "2002:2", "2002:3",
            "2001:7", "2003:1", "2003:2", "2003:3", "2001:30", "2001:31", "2001:32", "2001:33", "2001:34"],
            ["help_tobi|go_maze", "go_maze|ask_heron"] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Every_route_plays_to_the_end_each_switch_on_its_road(int seed, string[] choices, string[] expected, string[] offered)
    {
        QRandom.InitState(seed);
        var shown = Play(2001, choices);
        Assert.Equal(expected, shown);
        Assert.Equal(offered, _offered);
        AssertRoads(shown);
        AssertStage(shown);
        Assert.Equal(1, Quarl.Settings.GetInt("VUVUzod_StoryEnded", 0));
        Assert.True(_w.Eval<bool>("story.auto"), "automatic play was switched on");
        AssertNoErrors();
    }

    [Theory]
    [InlineData(0, 1.6f)]
    [InlineData(1, 0.8f)]
    [InlineData(2, 0.3f)]
    public void Automatic_play_waits_after_each_line_as_long_as_the_readers_auto_speed_says(int autoSpeed, float seconds)
    {
        ReaderSettings.AutoSpeed = autoSpeed;
        QRandom.InitState(1);
        Play(2001, "go_maze");
        var all = _w.Eval<string>("table.concat(storyHost.waits, ' ')").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => float.Parse(w, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The night's lines after automatic play came on each waited, and all for the same time.
        Assert.True(all.Count >= 2, $"{all.Count} waits");
        Assert.All(all, w => Assert.Equal(seconds, w, 4));
        AssertNoErrors();
    }

    [Fact]
    public void The_messages_end_in_a_menu_of_their_links_and_the_heron_leads_into_the_night()
    {
        var shown = Play(2004, "The Heron");
        Assert.Equal(["2004:1", "2004:2", "2004:3", "2003:1", "2003:2", "2003:3", "2001:30", "2001:31", "2001:32", "2001:33", "2001:34"], shown);
        AssertRoads(shown);
        AssertNoErrors();
    }

    // The main speaker is found two ways: by position in the standings (the section's own look-up) and by
    // slot number (the standings' container, which starts that slot's mouth). A section must name the same
    // standing both ways, or the stage logs it missing.
    [Fact]
    public void Each_sections_main_speaker_is_the_standing_at_that_position_and_in_the_slot_of_that_number()
    {
        var wrong = new List<string>();
        foreach (var id in ScriptIds)
        {
            var script = ZNAScript.DeserializeFromText(File.ReadAllText(Path.Combine(ContentScenario, ZNAScript.IDToScriptFileName(id) + ".json")))!;
            foreach (var section in script.GetAllSections())
            {
                int i = section.mainSpeakerIndex;
                if (i < 0) continue;
                var standings = section.standings ?? [];
                if (i >= standings.Length || standings[i] is not { } standing || standing.index != i)
                    wrong.Add(id + ":" + section.id);
            }
        }
        Assert.Empty(wrong);
        Assert.Empty(_w.P.W.Log.Errors);
    }

    // What the stage shows where the story names it: the places, the standings, the comic page and the CG.
    private static readonly Dictionary<string, string> StageOf = new()
    {
        ["2001:1"] = "bg bg_riverbank_dawn",
        ["2001:3"] = "frame mira",
        ["2001:4"] = "frame mira; tobi MoveInFromRight/FadeOut",
        ["2001:7"] = "bg bg_riverbank_dawn; frame mira; tobi None/FadeOut",
        ["2001:20"] = "template ReedMaze; frame mira",
        ["2001:30"] = "bg bg_river_night; pp Night; frame mira; cover Fade",
        ["2001:31"] = "pp Night; frame mira; tobi None/FadeOut; heron FadeIn/FadeOut",
        ["2002:1"] = "bg bg_boathouse; frame mira; tobi None/FadeOut; cover Fade",
        ["2002:2"] = "comic BoathouseComic",
        ["2003:1"] = "bg bg_riverbank_dawn; cg HeronCG; cover Heron",
    };

    private string StageText(ZNAScriptSection s)
    {
        var parts = new List<string>();
        static string Name(string? path) => path is null ? "" : path[(path.IndexOf('|') + 1)..];
        if (!string.IsNullOrEmpty(s.backgroundABPath)) parts.Add("bg " + Name(s.backgroundABPath));
        if (!string.IsNullOrEmpty(s.prefabBackgroundABPath)) parts.Add("template " + Name(s.prefabBackgroundABPath));
        if (!string.IsNullOrEmpty(s.stagePP)) parts.Add("pp " + s.stagePP);
        if (s.protagonistStanding is { } p) parts.Add("frame " + Name(p.live2DCubismABPath));
        foreach (var st in s.standings ?? [])
            if (st is not null) parts.Add(Name(st.live2DCubismABPath) + " " + st.enterStyle + "/" + st.exitStyle);
        if (!string.IsNullOrEmpty(s.comicABPath)) parts.Add("comic " + Name(s.comicABPath));
        if (!string.IsNullOrEmpty(s.prefabCGABPath)) parts.Add("cg " + Name(s.prefabCGABPath));
        if (!string.IsNullOrEmpty(s.transition)) parts.Add("cover " + s.transition);
        return string.Join("; ", parts);
    }

    private void AssertStage(List<string> shown)
    {
        foreach (var key in shown.Distinct())
        {
            if (!StageOf.TryGetValue(key, out var expected)) continue;
            var section = _received[key];
            Assert.Equal(expected, StageText(section));
            // Every picture and model the section names reached it through the script's asset list.
            foreach (var st in (section.standings ?? []).Append(section.protagonistStanding))
                if (st is not null) Assert.NotNull(st.live2DCubism);
            if (!string.IsNullOrEmpty(section.backgroundABPath)) Assert.NotNull(section.background);
            if (!string.IsNullOrEmpty(section.prefabBackgroundABPath)) Assert.NotNull(section.prefabBackground);
            if (!string.IsNullOrEmpty(section.comicABPath)) Assert.NotNull(section.comic);
            if (!string.IsNullOrEmpty(section.prefabCGABPath)) Assert.NotNull(section.prefabCG);
        }
        // The night's switch went under the cover with the stage's background and post-processing swapped at half-way.
        var night = _switches[shown.IndexOf("2001:30")];
        Assert.True(night.IndexOf("transition half-way") < night.IndexOf("EnterStageBackground"));
    }

    // The test panel has no menu skin of buttons, which it reports each time a menu comes in.
    private void AssertNoErrors() =>
        Assert.DoesNotContain(_w.P.W.Log.Errors, e => !e.Contains("[ZNAScenarioPanel] Missing button ui", StringComparison.Ordinal));
}
