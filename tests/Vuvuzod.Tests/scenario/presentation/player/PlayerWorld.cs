using Quarl;
using Quarl.Lua;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Scenario.Script;
using Vuvuzod.Tests.Scenario.Script.Player;

namespace Vuvuzod.Tests.Scenario.Presentation.Player;

/// <summary>
/// A scenario player over the real core player (its Lua controller the recording one, global "ctrl"),
/// the real panel of <see cref="PanelWorld"/>, the real sound channels, a test stage, a test transition
/// controller with four covers (one per pair of half-way numbers) and test CG and comic hosts. Every step
/// of the player, the stage and the hosts lands in <see cref="Trace"/> in order.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    public readonly PanelWorld P = new();
    public readonly ZNACorePlayer Core;
    public readonly ZNAScenarioPlayer Player;
    public readonly TestStage Stage;
    public readonly TestTransition Transition;
    public readonly TestMediaHost CG, Comic;
    public readonly ZNASoundCtrl Sound;
    public readonly FakeResources Resources = new();
    public readonly List<string> Trace = new();
    private readonly string m_settings = Path.Combine(Path.GetTempPath(), "vuvuzod-player-" + Guid.NewGuid().ToString("N") + ".json");

    public LuaState Lua => P.W.Game.Lua;
    public HeadlessHost Host => P.W.Game.Host;
    public ZNAScenarioPanel Panel => P.Panel;

    public sealed class ComicTemplate() : EngineObject("comic");

    static PlayerWorld() => ZNAAssetKinds.Register(ZNAAssetKinds.ZNAComic, typeof(ComicTemplate));

    public PlayerWorld(bool withStage = true, bool withSound = true, bool withTransition = true)
    {
        TestAssets.EnsureRegistered();
        Settings.UseFile(m_settings);
        ZNAResources.Source = Resources;
        ZNACorePlayer.LuaHost = Lua;
        var module = Lua.DoString<LuaTable>(File.ReadAllText(PlayerFixture.ControllerPath), "RecordingController");
        Lua.SetGlobal("RecordingController", module);
        module.Release();

        // The panel's test skins show once prepared, so that the sentence text types.
        Lua.DoString("local M = require('skins/TestSkinCtrl') local prepare = M.PrepareSkin "
            + "M.PrepareSkin = function(self, r, p, e) self.view.SceneObject:SetActive(true) prepare(self, r, p, e) end");

        // Covers wait for the test to give their enter and exit (GiveCover).
        Lua.DoString("coverMode = 'later'");

        Core = new SceneObject("Core").AddComponent<ZNACorePlayer>();
        Lua.SetGlobal("core", Core);
        using (var ctrl = Lua.DoString<LuaTable>("ctrl = RecordingController.new(core) return ctrl")) Core.BindLuaController(ctrl);

        Stage = new SceneObject("Stage").AddComponent<TestStage>();
        Stage.Trace = Trace;
        CG = new SceneObject("CG").AddComponent<TestMediaHost>();
        CG.Trace = Trace;
        Comic = new SceneObject("Comic").AddComponent<TestMediaHost>();
        Comic.Kind = "comic";
        Comic.Trace = Trace;
        Panel.SetHosts(CG, Comic, null);

        Transition = new SceneObject("Transition").AddComponent<TestTransition>();
        Transition.SkinFieldName = "transition";
        var covers = new List<ZNASkinConfig>();
        foreach (var (exitLast, enterNext) in new[] { (0, 0), (1, 0), (0, 1), (1, 1) })
        {
            var cover = P.W.Template($"Cover{exitLast}{enterNext}", "skins/CoverSkinCtrl");
            cover.m_preSetupNumbers =
            [
                new Vuvuzod.Core.ZNLViewNumberValuePair { name = "EXIT_LAST_SECTION_ON_HALF_WAY", number = exitLast },
                new Vuvuzod.Core.ZNLViewNumberValuePair { name = "ENTER_NEXT_SECTION_ON_HALF_WAY", number = enterNext },
            ];
            covers.Add(new ZNASkinConfig { styleName = "Default", name = $"T{exitLast}{enterNext}", skin = cover });
        }
        P.Lib.m_transitions = covers.ToArray();
        if (withTransition) Panel.SetTransitionController(Transition);

        var soundRoot = new SceneObject("Sound");
        Sound = soundRoot.AddComponent<ZNASoundCtrl>();
        Sound.BGMPlayer = Channel(soundRoot, "BGM", loop: true);
        Sound.CVPlayer = Channel(soundRoot, "CV");
        Sound.SEPlayer = Channel(soundRoot, "SE");
        Sound.LoopSEPlayer = Channel(soundRoot, "LoopSE", loop: true);

        var playerObj = new SceneObject("ScenarioPlayer");
        playerObj.SetActive(false);
        Player = playerObj.AddComponent<ZNAScenarioPlayer>();
        Player.CorePlayer = Core;
        Player.Panel = Panel;
        if (withStage) Player.Stage = Stage;
        if (withSound) Player.SoundController = Sound;
        Player.onSwitchStep += s => Trace.Add(s);
        Lua.SetGlobal("player", Player);
        playerObj.SetActive(true);
        Trace.Clear();
    }

    private static ZNASoundPlayer Channel(SceneObject root, string name, bool loop = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(root.Transform, false);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnEnable = false;
        source.Loop = loop;
        var player = obj.AddComponent<ZNASoundPlayer>();
        player.AudioSource = source;
        return player;
    }

    /// <summary>A clip of silence the resources answer for <paramref name="path"/>.</summary>
    public AudioClip Clip(string path, float seconds)
    {
        var clip = new AudioClip(path, 1, 1000, new float[(int)(seconds * 1000)]);
        Resources.Fixed[path] = clip;
        return clip;
    }

    public void Run(string lua) => Lua.DoString(lua);

    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression);

    /// <summary>The view hooks Lua was asked, in order.</summary>
    public string Hooks => Eval<string>("(function() local t = {} for _, c in ipairs(ctrl.calls) do if c.name == '_ViewHookCtrl' then t[#t+1] = c.hook end end return table.concat(t, ',') end)()");

    /// <summary>Installs the scripts and loads the first one into the player; its first section is handed over at once.</summary>
    public void Load(params ZNAScript[] scripts)
    {
        ZNACorePlayer.SetScriptData(SampleDatabase.TypeConfig(),
            SampleDatabase.FromTexts(scripts.Select(s => (s.id, 2, (string?)System.Text.Encoding.UTF8.GetString(s.SerializeToUtf8()))).ToArray()));
        bool? loaded = null;
        Player.LoadScript(scripts[0].id, ok => loaded = ok, null);
        Host.RunUntil(() => loaded is not null, 20);
        if (loaded != true) throw new InvalidOperationException("the script did not load");
    }

    /// <summary>Frames until the running switch is over (at most <paramref name="frames"/>).</summary>
    public bool SettleSwitch(int frames = 200) => Host.RunUntil(() => !Player.IsUpdatingContent, frames);

    /// <summary>Frames until the sentence on screen has been typed out.</summary>
    public bool FinishTyping(int frames = 200) => Host.RunUntil(() => Panel.SentenceText is not { IsFadingIn: true }, frames);

    /// <summary>Types the sentence out and taps (the reader's way to the next section); the trace starts at the tap.</summary>
    public void TapOn()
    {
        if (!FinishTyping()) throw new InvalidOperationException("the sentence does not finish typing");
        Host.Step(2);
        Trace.Clear();
        Panel.OnSpeechClicked();
    }

    /// <summary>Frames until the cover waits for the test to give its step ("EnterSkin" or "ExitSkin"), then gives it.</summary>
    public void GiveCover(string step, int frames = 100)
    {
        if (!Host.RunUntil(() => Eval<bool>($"coverPending.{step} ~= nil"), frames)) throw new InvalidOperationException("the cover was never asked to " + step);
        Run($"local f = coverPending.{step}; coverPending.{step} = nil; f()");
    }

    /// <summary>The trace from the step that first equals <paramref name="from"/> on (everything when null).</summary>
    public string TraceFrom(string? from = null)
    {
        var i = from is null ? 0 : Trace.IndexOf(from);
        return i < 0 ? "" : string.Join(",", Trace.Skip(i));
    }

    public void Dispose()
    {
        if (!Player.IsDestroyed) EngineObject.DestroyImmediate(Player.SceneObject);
        if (!Core.IsDestroyed) EngineObject.DestroyImmediate(Core.SceneObject);
        ZNACorePlayer.SetScriptData(null, null);
        ZNACorePlayer.LuaHost = null;
        ZNAResources.Source = null;
        P.Dispose();
        Settings.UseFile(null);
        File.Delete(m_settings);
    }
}

/// <summary>Scripts of sections made in code, linked one after the other in the order given.</summary>
internal static class Scripts
{
    public static ZNAScriptSection Line(string text, string speaker = "Mira") => new()
    {
        theme = "t", speaker = speaker,
        sentence = new ZNASentence { sections = [new ZNASentenceSection { content = text }] },
    };

    public static ZNAScriptSection Empty() => new() { theme = "t", speaker = "" };

    public static ZNAScriptSection Menu(params string[] choices) => new()
    {
        theme = "t", speaker = "", type = ZNAScriptSection.SecType.Branches,
        branchRoot = new ZNABranchRoot { branches = choices.Select(c => (ZNABranch?)new ZNABranch { branchName = c }).ToArray() },
    };

    public static ZNAScriptSection Intro(string text, ZNAScriptSection.SecType type = ZNAScriptSection.SecType.SceneIntro) =>
        new() { theme = "t", speaker = "", type = type, intro = text };

    /// <summary>A script of id <paramref name="id"/> whose sections follow each other; a menu's branches all lead to the section after it.</summary>
    public static ZNAScript Of(int id, params ZNAScriptSection[] sections)
    {
        for (int i = 0; i < sections.Length; i++)
        {
            sections[i].id = i + 1;
            if (i + 1 >= sections.Length) continue;
            var next = new ZNAScriptLink { scriptID = -1, sectionID = i + 2 };
            if (sections[i].branchRoot?.branches is { } branches)
                foreach (var b in branches) b!.branchLink = new ZNAScriptLink { scriptID = -1, sectionID = i + 2 };
            else sections[i].next = next;
        }
        return new ZNAScript
        {
            id = id, type = 2, name = "test " + id, lastSectionID = sections.Length, sections = sections,
            dependentAssetInfos = sections.SelectMany(AssetsOf).Distinct().ToArray(),
        };
    }

    // What a play caches before it starts: the assets the sections name, as "kind:path".
    private static IEnumerable<string> AssetsOf(ZNAScriptSection s)
    {
        foreach (var clip in new[] { s.bgmAudioClip, s.cvAudioClip, s.seAudioClip, s.loopSEAudioClip, s.transitionAudioClip })
            if (!string.IsNullOrEmpty(clip?.clipABPath)) yield return ZNAScriptSection.ToAssetInfo(ZNAAssetKinds.AudioClip, clip.clipABPath, null);
        if (!string.IsNullOrEmpty(s.backgroundABPath)) yield return ZNAScriptSection.ToAssetInfo(ZNAAssetKinds.Sprite, s.backgroundABPath, null);
        if (!string.IsNullOrEmpty(s.simpleCGABPath)) yield return ZNAScriptSection.ToAssetInfo(ZNAAssetKinds.Sprite, s.simpleCGABPath, null);
        if (!string.IsNullOrEmpty(s.comicABPath)) yield return ZNAScriptSection.ToAssetInfo(ZNAAssetKinds.ZNAComic, s.comicABPath, null);
    }
}
