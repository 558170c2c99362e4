/*
 * Runs a `ZNAStage` against the container and frame of a `StandingWorld` instead of recording
 * fakes. The constructor registers the stage's types and builds the camera and the stage; the
 * switch tests then call `Setup`, exit, prepare and enter in that order. Callbacks may need
 * several frames, so the tests step the world's host until they arrive or a frame limit runs out.
 */
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation;

/// <summary>The stage driving the staging's own standing container and protagonist frame through a switch.</summary>
[Collection(EngineCollection.Name)]
public sealed class StageStandingsTests : IDisposable
{
    private readonly StandingWorld _w = new(slots: 2, stageWidth: null);
    private readonly ZNAStage _stage;

    public StageStandingsTests()
    {
        ZNAStageTypes.RegisterContentTypes();
        ZNAStageTypes.RegisterLua(_w.Game.Lua.Binder);
        // The standings' size reading is shared static state that other tests may replace, so it
        // is set again for each test here.
        ZNAStageStandingAdapters.UseCurrentStageSize();
        StageKit.MainCamera();
        // Both hosts are assigned while the stage's object is inactive, so they are in place when
        // it wakes.
        _stage = StageKit.Stage(s =>
        {
            s.StandingContainer = _w.Container;
            s.ProtagonistFrame = _w.Frame_;
        });
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_stage_sizes_the_container_s_region_and_lends_the_standings_its_size()
    {
        Assert.Same(_w.Container, _stage.StandingContainer);
        Assert.Same(_w.Frame_, _stage.ProtagonistFrame);
        Assert.True(_stage.StandingRegionWidth > 0 && _stage.StandingRegionHeight > 0);
        Assert.Equal(_stage.StageSize, ZNAStandingStage.CurrentStageSize);
    }

    [Fact]
    public void A_switch_through_the_stage_shows_the_section_s_standings_and_its_protagonist_speaks()
    {
        _stage.Setup(null, null);
        var mira = StandingWorld.Still(_w.Sprite("mira"), index: 0);
        var tobi = StandingWorld.Still(_w.Sprite("tobi"), index: -2);
        // The -2 matches tobi's index, which makes the protagonist the main speaker; the frame's
        // slot is therefore expected from `MainSpeakerStandingCtrl` below.
        var section = StandingWorld.Section(-2, mira);
        section.protagonistStanding = tobi;

        bool exited = false;
        _stage.ExitStandings(section, false, () => exited = true);
        _w.Game.Host.RunUntil(() => exited, 300);
        Assert.True(exited);
        _stage.PrepareEnterStandings(section);
        // Counted rather than flagged: container and frame both take part in the entry, yet the
        // stage must call back once. The 30 further frames give a second call time to show up.
        int entered = 0;
        _stage.EnterStandings(section, () => entered++);
        _w.Game.Host.RunUntil(() => entered > 0, 600);
        _w.Game.Host.Step(30);

        Assert.Equal(1, entered);
        Assert.Same(_w.ProtagonistSlot, _stage.MainSpeakerStandingCtrl);
        Assert.Contains(_w.Slots, s => s.Standing == mira);
        Assert.Same(tobi, _w.ProtagonistSlot.Standing);
        Assert.False(_stage.IsAnyStandingEntering);

        // The next section without any: both hosts let theirs go, and the stage calls back once.
        exited = false;
        var empty = new ZNAScriptSection { mainSpeakerIndex = -1 };
        _stage.ExitStandings(empty, false, () => exited = true);
        _w.Game.Host.RunUntil(() => exited, 600);
        Assert.True(exited);
        Assert.DoesNotContain(_w.Slots, s => s.Standing == mira);
    }

    [Fact]
    public void The_player_takes_this_stage_and_a_covered_switch_ends_the_standings_running_exits_at_once()
    {
        var playerObj = new SceneObject("Player");
        playerObj.SetActive(false);
        // The player's object stays inactive, so only the `Stage` property is tried; the switch
        // below is driven on the stage itself.
        var player = playerObj.AddComponent<ZNAScenarioPlayer>();
        player.Stage = _stage;
        Assert.Same(_stage, player.Stage);

        _stage.Setup(null, null);
        // A fade takes frames to finish, which leaves a running exit for the fast-forward to cut
        // short.
        var mira = StandingWorld.Still(_w.Sprite("mira"), index: 0, exit: ZNAStanding.ExitStyle.FadeOut);
        var tobi = StandingWorld.Still(_w.Sprite("tobi"), index: -2, exit: ZNAStanding.ExitStyle.FadeOut);
        var section = StandingWorld.Section(0, mira);
        section.protagonistStanding = tobi;
        _stage.ExitStandings(section, false, null);
        _stage.PrepareEnterStandings(section);
        int entered = 0;
        _stage.EnterStandings(section, () => entered++);
        _w.Game.Host.RunUntil(() => entered > 0, 600);
        Assert.Equal(1, entered);

        // Both fade out towards a section without standings; under a cover they end at once, callback and all.
        bool exited = false;
        // True means the exit is still under way; two frames later the callback must not have come
        // yet.
        Assert.True(_stage.ExitStandings(new ZNAScriptSection { mainSpeakerIndex = -1 }, false, () => exited = true));
        _w.Game.Host.Step(2);
        Assert.False(exited);
        Assert.True(_stage.IsAnyStandingExiting, "the container's slot fades out");
        Assert.True(_w.ProtagonistSlot.IsExiting, "the frame's slot fades out");
        ((IZNAScenarioStage)_stage).FastforwardStandingsEnterExit();
        // No frame is stepped after the fast-forward, so these checks pass only if the callback
        // ran and both slots were emptied within that call.
        Assert.True(exited);
        Assert.False(_stage.IsAnyStandingExiting);
        Assert.False(_w.ProtagonistSlot.IsExiting);
        Assert.DoesNotContain(_w.Slots, s => s.Standing == mira);
        Assert.Null(_w.ProtagonistSlot.Standing);
    }
}
