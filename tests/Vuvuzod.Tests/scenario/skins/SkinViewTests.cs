/*
 * Tests ZNAUISkin, which hands each step of a skin to a function of its Lua controller and passes
 * the answer on to a C# callback. SkinWorld makes the skins and records the Lua calls; the global
 * skinMode sets whether Lua answers later, twice or with an error, and skinState sets the state it
 * reports. The tests also cover what happens when the controller or function is missing, how a
 * skin finds its elements, and which members Lua can reach.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class SkinViewTests : IDisposable
{
    private readonly SkinWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Each_step_goes_to_its_Lua_function_with_its_arguments_and_completes_once_when_Lua_answers()
    {
        var skin = _w.Skin("SentenceBg");
        var done = new List<string>();
        _w.Lua("skinMode = 'later'");
        var runtime = new ZNACorePlayer.RuntimePlayParams();
        using var table = runtime.ToLuaTable(_w.Game.Lua);

        // Both arguments can be seen in the recorded call: "table" for the Lua table and 2.5 for
        // the one value this requester knows.
        skin.PrepareSkin((key, _) => key == "CNF_Number_Speed" ? 2.5 : null, runtime, table, s => done.Add("prepared:" + s.SceneObject.Name));
        skin.EnterSkin(false, 1.5f, _ => done.Add("entered"));
        skin.ExitSkin(true, 2f, _ => done.Add("exited"));
        Assert.Equal(["SentenceBg:PrepareSkin:table:2.5", "SentenceBg:EnterSkin:false:1.5", "SentenceBg:ExitSkin:true:2"], _w.Calls);
        Assert.Empty(done);

        // All three steps are open and are finished in another order than they were begun, which
        // proves that each answer finds its own callback.
        _w.Finish("EnterSkin");
        _w.Finish("PrepareSkin");
        _w.Finish("ExitSkin");
        Assert.Equal(["entered", "prepared:SentenceBg", "exited"], done);

        _w.Lua("skinMode = 'twice'");
        skin.EnterSkin(true, 1f, _ => done.Add("entered once"));
        Assert.Equal("entered once", done[^1]);
        // Three answers from above and one from here: the second answer Lua gives in this mode
        // must be dropped.
        Assert.Equal(4, done.Count);
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void The_state_is_asked_afresh_on_every_read_and_reset_by_set_up_and_clean_up()
    {
        var skin = _w.Skin("Name");
        // Each read takes the next value of the list, 1 for Entering and then 2 for Entered. A
        // cached state would return Entering twice.
        _w.Lua("skinState = {1, 2}");
        Assert.Equal(ZNAUISkin.SkinState.Entering, skin.State);
        Assert.Equal(ZNAUISkin.SkinState.Entered, skin.State);

        var panel = new SceneObject("panel").AddComponent<ZNLView>();
        skin.Setup(panel);
        skin.Cleanup();
        Assert.Equal(["Name:Setup", "Name:Cleanup"], _w.Calls);
        // Clean-up leaves the panel in place; only its destruction makes the property read null.
        Assert.Same(panel, skin.Panel);
        EngineObject.Destroy(panel.SceneObject);
        _w.Game.Host.Step();
        Assert.Null(skin.Panel);
        // Read a second time so that the answer is also checked after a read has already met the
        // destroyed panel.
        Assert.Null(skin.Panel);
    }

    /// <summary>
    /// The name in the message depends on the module: with none it is the skin's own name,
    /// "Orphan", and otherwise the last part of the path, so "skins/HalfSkinCtrl" gives
    /// "HalfSkinCtrl".
    /// </summary>
    public static TheoryData<string, string> MissingCases => new()
    {
        { "", "[ZNAUISkin] Lua function is not found Orphan.EnterSkin" },
        { "skins/HalfSkinCtrl", "[ZNAUISkin] Lua function is not found HalfSkinCtrl.EnterSkin" },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void A_step_without_its_controller_or_function_is_logged_and_completes_at_once(string module, string line)
    {
        var skin = _w.Skin("Orphan", module);
        var done = new List<string>();
        skin.EnterSkin(false, 1f, _ => done.Add("entered"));
        Assert.Equal(["entered"], done);
        Assert.Equal([line], _w.Log.Errors);
        // With no Lua answer to go by, the state falls back to Idle.
        Assert.Equal(ZNAUISkin.SkinState.Idle, skin.State);
    }

    [Fact]
    public void A_step_whose_Lua_fails_is_logged_and_completes_at_once()
    {
        var skin = _w.Skin("Broken");
        _w.Lua("skinMode = 'fail'");
        var done = new List<string>();
        // The error stays inside the step: it does not reach this caller, and the callback still
        // comes, so a play waiting for it can go on.
        skin.ExitSkin(false, 1f, _ => done.Add("exited"));
        Assert.Equal(["exited"], done);
        var error = Assert.Single(_w.Log.Errors);
        Assert.Contains("Lua error in TestSkinCtrl.ExitSkin", error);
    }

    [Fact]
    public void Elements_come_from_the_component_list_first_and_images_only_from_the_object_list()
    {
        var skin = _w.Skin("Elements");
        var fromComponents = NewText("a");
        var fromObjects = NewText("b");
        var typewriter = new SceneObject("t").AddComponent<TypewriterText>();
        var image = new SceneObject("i").AddComponent<Image>();
        // The same key is put in both lists with different texts, so the lookup shows which list
        // wins.
        skin.PreSetupUICom("Label", fromComponents);
        skin.PreSetupUO("Label", fromObjects);
        skin.PreSetupUO("Only", fromObjects);
        skin.PreSetupUICom("Sentence", typewriter);
        skin.PreSetupUICom("Picture", image);
        skin.PreSetupUO("Raw", image);

        Assert.Same(fromComponents, skin.GetText("Label"));
        Assert.Same(fromObjects, skin.GetText("Only"));
        Assert.Same(typewriter, skin.GetZNAText("Sentence"));
        Assert.Null(skin.GetZNAText("Label"));          // a plain text is no typewriter
        Assert.Null(skin.GetImage("Picture"));           // images are looked for among the objects only
        // "Raw" is in the right list but holds an Image, so the lookup by type finds nothing.
        Assert.Null(skin.GetRawImage("Raw"));
        // The generic lookup searches both lists, so it finds the picture that GetImage missed.
        Assert.Same(image, skin.GetFromUIComAndUO<Image>("Picture"));
    }

    [Fact]
    public void Lua_reaches_the_skin_members_and_its_state_values()
    {
        var skin = _w.Skin("FromLua");
        // The reset copies the DEFAULT_ entry over the plain one, so the 3 becomes 1 in the result
        // below.
        skin.PreSetupNumbers = [new ZNLViewNumberValuePair { name = "CNF_Number_Speed", number = 3 }, new ZNLViewNumberValuePair { name = "DEFAULT_CNF_Number_Speed", number = 1 }];
        _w.Game.Lua.SetGlobal("theSkin", skin);
        _w.Lua("""
            theSkin.RuntimeAnchorName = "Name"
            theSkin:ResetCnfValueToDefault()
            result = theSkin.RuntimeAnchorName .. ":" .. theSkin:GetPreSetupNumber("CNF_Number_Speed") .. ":" .. ZNAUISkin.SkinState.Entered
              .. ":" .. tostring(theSkin.Panel) .. ":" .. tostring(theSkin == theSkin)
            """);
        // In order: the anchor name, the reset speed, Entered as the number 2, a missing panel as
        // nil, and the skin being equal to itself.
        Assert.Equal("Name:1:2:nil:true", _w.Game.Lua.GetGlobal<string>("result"));
    }

    private static Text NewText(string name) => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// The least that GetZNAText accepts: a Text that is also an IZNATypewriterText. It has no
    /// fading to wait for, so FadeOut answers within the call.
    /// </summary>
    private sealed class TypewriterText : Text, IZNATypewriterText
    {
        public bool IsFadingIn => false;
        public void FastforwardFading(bool skipAllPauseMarks, bool force) { }
        public void FadeOut(Action? endedCallback) => endedCallback?.Invoke();
    }
}
