/*
 * Checks how post-processing effects are looked up by name and how their steps run in a Lua
 * controller. The lookup test builds a config library by hand, while the step tests activate a
 * template's object and call InitConfiguredCtrl before the first step. Calls made on the effect go
 * to the controller, whose recorded trace and held callbacks are read back through the shared
 * StageWorld. Callbacks are followed both as C# delegates and as Lua functions, whose handles are
 * counted in the Lua state.
 */
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Background;

[Collection(EngineCollection.Name)]
public sealed class PostProcessingTests : IDisposable
{
    private readonly StageWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_library_finds_an_effect_by_its_exact_name_first_entry_first()
    {
        var night = StageWorld.Template<ZNAPostProcessing>("night");
        var other = StageWorld.Template<ZNAPostProcessing>("other");
        // The null entry must be passed over, and the two "Night" entries give different effects,
        // so the result shows which one won. "Empty" has a config but no effect, so GetConfig
        // would find it where GetPP has nothing to return.
        var lib = new ZNAPostProcessingLib
        {
            m_configs =
            [
                null,
                new ZNAPostProcessingConfig { name = "Night", readableName = "River at night", effectName = "BlurColor", processing = night },
                new ZNAPostProcessingConfig { name = "Night", processing = other },
                new ZNAPostProcessingConfig { name = "Empty" },
            ],
        };
        Assert.Null(lib.GetConfig(null));
        Assert.Null(lib.GetConfig(""));
        // Matching is case-sensitive: "night" is the name of the template object, while the config
        // is called "Night".
        Assert.Null(lib.GetConfig("night"));
        Assert.Equal("River at night", lib.GetConfig("Night")!.readableName);
        Assert.Same(night, lib.GetPP("Night"));
        Assert.Null(lib.GetPP("Empty"));
        Assert.Null(lib.GetPP("Missing"));
    }

    [Fact]
    public void An_effect_s_steps_reach_its_controller_with_a_completion_that_counts_once()
    {
        var pp = StageWorld.Template<ZNAPostProcessing>("night");
        pp.SceneObject.SetActive(true);
        pp.InitConfiguredCtrl();
        int done = 0;
        // In this mode the controller keeps its callbacks in the Lua table pending, so the test
        // decides when a step completes.
        _w.Lua("templateMode = 'later'");
        pp.Prepare(new ZNAScriptSection(), (k, v) => null, new ZNACorePlayer.RuntimePlayParams(), () => done++);
        pp.Enter(new ZNAScriptSection(), null, () => done++);
        Assert.Equal(["night:Prepare:4", "night:Enter:userdata:nil"], _w.Calls);
        Assert.Equal(0, done);
        // The held function is run twice on purpose: done goes from 0 to 1 and stays there, so a
        // controller that answers twice can't complete a step twice.
        _w.Lua("local f = pending.Prepare; f(); f()");
        Assert.Equal(1, done);
        _w.Finish("Enter");
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_missing_step_is_logged_by_the_view_and_never_calls_back()
    {
        var pp = StageWorld.Template<ZNAPostProcessing>("plain", "stage/NoPrepareCtrl");
        pp.SceneObject.SetActive(true);
        pp.InitConfiguredCtrl();
        bool done = false;
        // The template's controller has no Exit, so the call ends in a log entry and the
        // completion is dropped; a caller can't wait on it.
        pp.Exit(null, null, () => done = true);
        Assert.False(done);
        Assert.Contains(_w.Log.Errors, l => l.Contains("Lua function is not found") && l.Contains("Exit"));
    }

    // A step's callback from Lua comes as a handle of its own: released once the effect has called it (or at
    // once without a controller to call it), never left for the collector.
    [Fact]
    public void A_Lua_callback_of_a_step_is_called_once_and_released_once_called()
    {
        var pp = StageWorld.Template<ZNAPostProcessing>("night");
        pp.SceneObject.SetActive(true);
        pp.InitConfiguredCtrl();
        _w.Lua("templateMode = 'later'");
        var lua = _w.Game.Lua;
        lua.SetGlobal("pp", pp);
        // The first call looks the controller's step up once and keeps it: warm that up first.
        _w.Lua("pp:Enter(nil, nil, nil)");
        // Taken after the warm-up call, so a later difference can come from the callback's handle
        // and not from the cached step function.
        int baseline = lua.ReferenceCount;
        _w.Lua("stepsDone = 0 pp:Enter(nil, nil, function() stepsDone = stepsDone + 1 end)");
        Assert.Equal(0, lua.DoString<int>("return stepsDone"));
        _w.Lua("local f = pending.Enter; f(); f()");
        Assert.Equal(1, lua.DoString<int>("return stepsDone"));
        Assert.Equal(baseline, lua.ReferenceCount);

        var bare = StageWorld.Template<ZNAPostProcessing>("bare", null);
        lua.SetGlobal("bare", bare);
        baseline = lua.ReferenceCount;
        // The bare effect has no controller, so the callback is let go without being run:
        // stepsDone stays at the 1 left by the first half, and the count returns to its new
        // baseline.
        _w.Lua("bare:Exit(nil, nil, function() stepsDone = stepsDone + 1 end)");
        Assert.Equal(baseline, lua.ReferenceCount);
        Assert.Equal(1, lua.DoString<int>("return stepsDone"));
    }
}
