/*
 * Puts the packed sample skins through their own Lua controllers in a world supplied by SkinWorld.
 * The constructor opens the skin bundle from the shared package folder, and Dispose unloads it
 * before the world goes. The library and animator tests read assets straight from the bundle,
 * while the skin tests clone a template, set it up and then drive prepare, enter and exit. Each
 * step's callback appends a word to a list, so the list shows both the order of the answers and
 * how many came. The host is stepped by hand, which lets a test look at a skin between two frames.
 */
using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.UI;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>The sample's skins as packed: theme library, templates, controllers and their Lua controllers.</summary>
[Collection(EngineCollection.Name)]
public sealed class SampleSkinContentTests : IClassFixture<SamplePackage>, IDisposable
{
    private readonly SkinWorld _w = new();
    private readonly Bundle _bundle;

    /// <summary>
    /// xUnit builds the class anew for each test case but shares the package fixture, so each case
    /// opens the bundle again from the same folder.
    /// </summary>
    public SampleSkinContentTests(SamplePackage package) =>
        _bundle = Bundle.Open(Path.Combine(package.Folder, "znavg", "skins.quarl3d"));

    public void Dispose()
    {
        // The bundle is unloaded while the world is still up. The call is static and takes no
        // bundle, so it is not tied to the one this case opened, and the next case can open the
        // file afresh.
        Bundle.UnloadAll(true);
        _w.Dispose();
    }

    /// <summary>
    /// Loaded on each read. The null-forgiving mark only quiets the compiler: a missing "ThemeLib"
    /// would show up as a null reference where a test first uses it.
    /// </summary>
    private ZNAUIThemeLib Library => _bundle.Load<ZNAUIThemeLib>("ThemeLib")!;

    [Fact]
    public void The_library_holds_the_default_theme_the_fade_transition_and_the_camcorder_overlay()
    {
        var lib = Library;
        // The theme's name is derived from the style and not written out, so the next assertion
        // proves that the lookup by name and the lookup by style end at the same object.
        var theme = lib.GetTheme(ZNAUITheme.GetFallbackThemeNameByStyle(ZNAScriptSection.UIStyle.Default))!;
        Assert.Same(theme, lib.GetFirstThemeWithStyle(ZNAScriptSection.UIStyle.Default));
        Assert.Equal("SentenceBg", theme.GetSkinPrefab("SentenceBg")!.SceneObject.Name);
        // The name box of the scenario panel, which writes the speaker's initial and the rest apart.
        Assert.Equal("NameBox", theme.GetSkinPrefab("Name")!.SceneObject.Name);
        // Skin names and template names are separate: "Protagonist" must give "ProtagonistFrame"
        // and "Sentence" must give "SentenceText". The two arrays are compared by position, so a
        // new pair has to go at the same index in both.
        Assert.Equal(["SentenceBg", "ProtagonistFrame", "SentenceText", "NextMark", "NextMarkAuto", "NameBox"],
            new[] { "SentenceBg", "Protagonist", "Sentence", "NextMark", "NextMarkAuto", "Name" }.Select(a => theme.GetSkinPrefab(a)!.SceneObject.Name));
        Assert.Equal("TransitionCover", lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, "Fade")!.SceneObject.Name);
        Assert.Equal("CamcorderOverlay", lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Overlay, "Camcorder")!.SceneObject.Name);
        Assert.Equal(1f, lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, "Fade")!.GetPreSetupNumber("EXIT_LAST_SECTION_ON_HALF_WAY"));
    }

    /// <summary>
    /// The order of the states matters: the test plays index 1 and expects it to lead to index 2,
    /// so for "stage_bump" it plays "Playing" and waits for "Ended".
    /// </summary>
    public static TheoryData<string, string[]> Controllers => new()
    {
        { "sentence_slide", ["Idle", "Enter", "Entered", "Exit"] },
        { "camcorder", ["Idle", "Enter", "Entered", "Exit"] },
        { "stage_bump", ["Default", "Playing", "Ended"] },
    };

    [Theory]
    [MemberData(nameof(Controllers))]
    public void Each_controller_names_its_states_as_its_users_expect_and_reports_them(string name, string[] states)
    {
        var controller = _bundle.Load<AnimatorController>(name)!;
        Assert.Equal(states, controller.Layers[0].States.Select(s => s.Name));
        var animator = new SceneObject(name).AddComponent<Animator>();
        animator.Controller = controller;
        var seen = new List<string>();
        // The behaviour is fetched after the controller is assigned because it belongs to the
        // controller's layer and not to the scene object.
        animator.GetBehaviour<ZNASMB>()!.stateEnterCallback += info => seen.Add(info.Name);
        animator.Play(states[1], 0, 1f);
        // An update of zero seconds handles the jump and its follow-on transition without letting
        // any time pass, so "at once" is tested literally.
        animator.Update(0f);
        // Played at its end, the middle state leads on to the next one at once.
        Assert.Equal([states[1], states[2]], seen);
    }

    /// <summary>
    /// Brings a clone to the point where its steps may be called: the configured controller is
    /// initialised first, then Setup runs, here without a panel. The clone gets no parent.
    /// </summary>
    private ZNAUISkin Instantiate(string template)
    {
        var skin = SceneObject.Instantiate(_bundle.Load<SceneObject>(template)!).GetComponent<ZNAUISkin>()!;
        skin.InitConfiguredCtrl();
        skin.Setup(null);
        return skin;
    }

    /// <summary>
    /// Each count is the frame on which the answer must arrive, tested from both sides. With 4,
    /// three steps must leave "entered" out and the fourth must bring it, which at 1/8 s a frame is
    /// 0.5 s.
    /// </summary>
    public static TheoryData<string, int, int> Skins => new()
    {
        // template, frames its prepare takes, frames its enter takes at 1/8 s a frame
        { "SentenceBg", 0, 4 },
        { "NamePlate", 0, 3 },
        { "CamcorderOverlay", 3, 1 },      // the static style asked for below enters one frame later
        { "TransitionCover", 0, 4 },
    };

    [Theory]
    [MemberData(nameof(Skins))]
    public void Each_skin_answers_prepare_enter_and_exit_at_once_or_a_few_frames_later(string template, int prepareFrames, int enterFrames)
    {
        var skin = Instantiate(template);
        var done = new List<string>();
        // One set of values serves all the templates; a key that is not in it yields null.
        var values = new Dictionary<string, object> { ["CNF_String_Sentence"] = "Hello", ["CNF_String_Speaker"] = "Tobi", ["CNF_String_Title"] = "Maze", ["CNF_Number_Style"] = 1.0 };
        skin.PrepareSkin((key, _) => values.GetValueOrDefault(key), null, null, _ => done.Add("prepared"));
        // Zero frames means that the callback has already run inside PrepareSkin, before any step
        // of the host.
        Assert.Equal(prepareFrames == 0 ? ["prepared"] : [], done);
        Assert.True(skin.SceneObject.ActiveSelf);
        if (prepareFrames > 0)
        {
            _w.Game.Host.Step(prepareFrames - 1);
            Assert.Empty(done);
            _w.Game.Host.Step();
            Assert.Equal(["prepared"], done);
        }

        skin.EnterSkin(false, 1f, _ => done.Add("entered"));
        Assert.Equal(ZNAUISkin.SkinState.Entering, skin.State);
        // For an enter of 1 frame this steps 0 frames, so the check below then looks at the skin
        // straight after EnterSkin. It tests for the word and not for an empty list because
        // "prepared" is already there.
        _w.Game.Host.Step(enterFrames - 1);
        Assert.DoesNotContain("entered", done);
        _w.Game.Host.Step();
        Assert.Contains("entered", done);
        Assert.Equal(ZNAUISkin.SkinState.Entered, skin.State);

        skin.ExitSkin(false, 2f, _ => done.Add("exited"));
        // The exit's length is not pinned to a frame as the enter's is; it only has to answer
        // within the limit of 20.
        Assert.True(_w.Game.Host.RunUntil(() => done.Contains("exited"), 20));
        Assert.Equal(["prepared", "entered", "exited"], done);
        Assert.Equal(ZNAUISkin.SkinState.Idle, skin.State);
        Assert.Empty(_w.Log.Errors);
        Assert.Empty(_w.Game.ErrorsSinceSetUp);
    }

    [Fact]
    public void An_exit_during_the_enter_ends_the_enter_first_so_every_step_answers_once()
    {
        var skin = Instantiate("NamePlate");
        var done = new List<string>();
        skin.PrepareSkin(null, null, null, _ => done.Add("prepared"));
        skin.EnterSkin(false, 1f, _ => done.Add("entered"));
        // No frame has passed since EnterSkin, and this plate needs 3 to enter, so the exit surely
        // meets an enter that is still pending.
        skin.ExitSkin(true, 1f, _ => done.Add("exited"));
        Assert.Equal(["prepared", "entered", "exited"], done);
        // Eight frames are more than the 3 the enter would have taken, so a late second answer
        // would appear as a fourth entry.
        _w.Game.Host.Step(8);
        Assert.Equal(3, done.Count);
    }

    [Fact]
    public void The_skin_values_come_from_the_requester_and_fall_back_to_the_defaults()
    {
        var plate = Instantiate("NamePlate");
        plate.PrepareSkin((key, _) => key == "CNF_String_Speaker" ? "Heron" : null, null, null, null);
        Assert.Equal("Heron", plate.GetText("Label")!.Value);
        // The same plate is prepared again, so the default has to overwrite "Heron" and not merely
        // fill an empty label.
        plate.PrepareSkin(null, null, null, null);
        Assert.Equal("？？？", plate.GetText("Label")!.Value);
    }

    [Fact]
    public void The_camcorder_blocks_taps_only_when_its_value_says_so_and_while_shown()
    {
        var obj = new SceneObject("Overlay");
        var ctrl = obj.AddComponent<ZNAUIOverlayCtrl>();
        ctrl.SkinFieldName = "overlay";
        var lib = Library;
        ctrl.skinPrefabRequester = name => lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Overlay, name);
        ctrl.Setup(null);
        var p = new ZNACorePlayer.RuntimePlayParams();
        p.Cleanup();
        // Written after Cleanup, so nothing that call resets can touch the name.
        p.sectionInheritance.overlay = "Camcorder";

        ctrl.Prepare((key, _) => key == "CNF_Bool_Blocking" ? true : null, p, null, null);
        // Three frames are what this overlay's prepare takes in the Skins cases. It is then ready
        // but not entered, so it must not block although its value already says true.
        _w.Game.Host.Step(3);
        Assert.False(ctrl.IsBlocking);
        ctrl.Enter(true, null);
        Assert.True(ctrl.IsEntered);
        Assert.True(ctrl.IsBlocking);
        // Hurried, so the controller lets go of the skin within the call and has nothing left that
        // could block.
        ctrl.Exit(true, null);
        Assert.Null(ctrl.CurrentSkin);
        Assert.False(ctrl.IsBlocking);
    }

    // A transition stays on under its controller after it has left the screen (faded out, its curtain gone
    // by, or the heron flown off with it): its pictures must not take the taps meant for the panel behind it.
    [Theory]
    [InlineData("TransitionCover", false)]
    [InlineData("TransitionCover", true)]
    [InlineData("ReedWipe", false)]
    [InlineData("ReedWipe", true)]
    [InlineData("Heron", false)]
    [InlineData("Heron", true)]
    public void A_transition_that_has_left_lets_every_tap_through_to_what_is_behind_it(string template, bool hurried)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var behind = new SceneObject("Behind");
        var rect = behind.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, keepWorld: false);
        // Anchored from corner to corner with no offset, the backdrop fills the canvas, so every
        // point tried below has something to hit.
        rect.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var backdrop = behind.AddComponent<Image>();

        // Cloned under the canvas and after the backdrop, so it lies in front and a picture of it
        // that still took taps would be hit first. The Instantiate helper gives no parent and
        // would not do here.
        var skin = SceneObject.Instantiate(_bundle.Load<SceneObject>(template)!, canvas.Transform).GetComponent<ZNAUISkin>()!;
        skin.InitConfiguredCtrl();
        skin.Setup(null);
        var done = new List<string>();
        skin.PrepareSkin(null, null, null, _ => done.Add("prepared"));
        Assert.True(_w.Game.Host.RunUntil(() => done.Contains("prepared"), 20));
        skin.EnterSkin(false, 1f, _ => done.Add("entered"));
        Assert.True(_w.Game.Host.RunUntil(() => done.Contains("entered"), 60));
        skin.ExitSkin(hurried, 1f, _ => done.Add("exited"));
        Assert.True(_w.Game.Host.RunUntil(() => done.Contains("exited"), 60));
        _w.Game.Host.Step(2);
        // Guards the test itself: an inactive skin could not be hit anyway, and the checks below
        // would then prove nothing about its pictures.
        Assert.True(skin.SceneObject.ActiveInHierarchy);

        var hits = new List<RaycastResult>();
        // The points run from (40, 40) to (1240, 680), with (640, 360) midway, so a picture parked
        // at one side is noticed too.
        foreach (var point in new[] { new Vector2(640, 360), new Vector2(40, 40), new Vector2(1240, 680), new Vector2(1240, 40) })
        {
            EventSystem.RaycastAll(point, hits);
            Assert.NotEmpty(hits);
            Assert.Same(backdrop, hits[0].Graphic);
            // Stricter than the first-hit check: no picture of the skin may be hit even behind the
            // backdrop.
            Assert.DoesNotContain(hits, h => h.Graphic.Transform.IsChildOf(skin.Transform));
        }
        Assert.Empty(_w.Game.ErrorsSinceSetUp);
    }
}
