/*
 * Checks the character layer from the Lua side and the way a standing binds its model. One test
 * runs a single script in the state built by the Lua manager and compares everything it returns,
 * in order, with a list of expected values. The other needs no Lua: it hands a standing a callback
 * and looks at the key it asks for and the model it keeps.
 */
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>What Lua reaches of the character layer in every state the client builds, and how standings bind models.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterControlLuaTests : IDisposable
{
    private readonly ShellWorld m_world = new();

    public void Dispose()
    {
        // The script changes static settings, such as the scheduler switch, the batch count and
        // the default measure, which would otherwise carry over into later tests.
        CharacterStage.ResetSwitches();
        m_world.Dispose();
    }

    [Fact]
    public void LuaDrivesAModelItsMotionEventsTheOffScreenSwitchesAndTheRenderHelper()
    {
        var lua = m_world.Add<LuaManager>(Vuvuzod.Core.ManagerName.Lua).LuaState!;
        // Only idle is marked as the default motion, so PlayDefaultMotion must make it the current
        // one and leave "surprised" as the last.
        var face = ZNACubismModelFactory.Create(CharacterStage.FaceData(), "face", renderTexture: false,
            motionParams: [new ZNACubismMotionParams { motionName = "idle", isDefaultMotion = true }]);
        lua.SetGlobal("face", face);
        var r = lua.DoString("""
            local heard = {}
            face.OnMotionLoopStart:AddListener(function(ctrl, name) heard[#heard + 1] = name end)
            face:PlayMotion("surprised", true)
            face:LoopStart("")
            face:PlayDefaultMotion(true)
            face.Opacity = 0.5
            face.MainSortingOrder = 4
            local p = ZNACubismMotionParams.New()
            p.motionName = "wave"
            local ev = ZNAMotionEvent.New()
            local got
            ev:AddListener(function(ctrl, name) got = name end)
            ev:Invoke(face, "wave")
            ZNACubismCtrl.EnableRTCameraScheduler(true)
            ZNACubismCtrl.RTCameraRenderBatchCount = 4
            ZNACubismCtrl.SetDefaultRTMeasure(600, 800)
            local w, h = ZNARenderHelper.LimitRTMeasure(4000, 4000)
            local rt = ZNARenderHelper.GetRenderTexture(64, 32, false)
            ZNARenderHelper.RecycleRenderTexture(rt, false)
            return heard[1], face.CurrentMotionName, face.LastMotionName, face.Opacity, face.MainSortingOrder, p.motionName, got,
                   ZNACubismCtrl.NameToPoolName("mira(Clone)"), ZNACubismCtrl.IsManualInvokeRTCameraRender, ZNACubismCtrl.RTCameraRenderBatchCount,
                   ZNARenderHelper.DefaultRTMeasureW, rt.Width, ZNACubismRawImage ~= nil,
                   ZNACubismTransitionOverrider == nil and ZNACubismRenderTextureCam == nil and ZNABlurCtrl == nil, type(w)
            """);
        // Values line up by position with the script's return list. Lua numbers arrive as doubles,
        // hence 4.0 for a sorting order of 4. The second true stands for three types that must
        // stay out of Lua's reach.
        Assert.Equal(new object?[] { "surprised", "idle", "surprised", 0.5, 4.0, "wave", "wave", "#ZNACubism_mira", false, 4.0, 600.0, 64.0, true, true, "number" }, r);
        // Read from C# to show that the script's call changed the same static switch the cameras
        // use.
        Assert.True(ZNACubismRenderTextureCam.EnableCamScheduler);
        Assert.Empty(m_world.Host.Errors);
    }

    [Fact]
    public void AStandingKeepsTheModelControlTheRequesterAnswers_AndNothingElse()
    {
        var template = new SceneObject("mira");
        template.SetActive(false);
        var ctrl = template.AddComponent<ZNACubismCtrl>();
        var standing = new ZNAStanding { type = ZNAStanding.StandingType.Live2D, live2DCubismABPath = "characters/mira|mira" };
        string? asked = null;
        // The callback records the key before answering, so the test sees both what was requested
        // and what was done with the answer.
        standing.PreBindAssets(key => { asked = key; return ctrl; });
        Assert.Equal("ZNACubismCtrl:characters/mira|mira#_L", asked);
        Assert.Same(ctrl, standing.live2DCubism);
        // An answer that is not a model control clears the earlier binding instead of leaving the
        // old model in place.
        standing.PreBindAssets(_ => new SceneObject("no model"));
        Assert.Null(standing.live2DCubism);
    }
}
