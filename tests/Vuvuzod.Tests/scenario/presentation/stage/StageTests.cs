/*
 * Checks how a ZNAStage sizes itself to the camera and screen, and how it hands standing, speaking
 * and post-processing work to its parts. Each test gets a fresh StageWorld, puts a main camera in
 * the scene and then builds the stage with the StageKit helper; the camera comes first because the
 * stage has its measures as soon as it is built. FakeStandings and FakeProtagonist play the two
 * standing hosts: they log calls as strings and can keep a callback in a Pending member, so a test
 * decides when and in which order the hosts finish. The post-processing view runs on Lua, and its
 * calls are read from the world's Calls.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Presentation.StageKit;

namespace Vuvuzod.Tests.Scenario.Presentation.StageTests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// ZNAStage.CurrentStage is static and shared by all of them.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each fact and each theory row, so no engine
    /// object or recorded Lua call carries over.
    /// </summary>
    private readonly StageWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sets the pixel size that, with the camera, decides the visible world width, so it has to run
    /// before the stage is built.
    /// </summary>
    private void Screen(int width, int height)
    {
        _w.Host.Backend.ScreenWidth = width;
        _w.Host.Backend.ScreenHeight = height;
    }

    /// <summary>
    /// The rows fit a design area of 9.6 by 14.4: the scale is the larger of world width / 9.6 and
    /// world height / 14.4, so the screen is covered. At 2400x1080 the camera sees 10 units of
    /// height and 10 * 2400 / 1080 = 22.222 of width; 22.222 / 9.6 = 2.3148 beats 10 / 14.4 =
    /// 0.6944, and the visible part of the design is 9.6 by 10 / 2.3148 = 4.32. At 1080x1620 both
    /// ratios are equal and the whole design shows.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2.3148f, 9.6f, 4.32f, 22.222f, 10.0f)]
    [InlineData(1080, 2340, 0.6944f, 6.6462f, 14.4f, 4.6154f, 10.0f)]
    [InlineData(1080, 1620, 0.6944f, 9.6f, 14.4f, 6.6667f, 10.0f)]
    public void The_stage_covers_the_screen_and_records_the_visible_part_of_its_design(int w, int h, float scale, float localX, float localY, float worldX, float worldY)
    {
        Screen(w, h);
        MainCamera(5f);
        var standings = new SceneObject("standings").AddComponent<FakeStandings>();
        var stage = Stage(s => s.StandingContainer = standings);
        Assert.Same(stage, ZNAStage.CurrentStage);
        Assert.Equal(5f, stage.WorldScreenSize);
        Assert.Equal(scale, stage.Transform.LocalScale.X, 3);
        Assert.Equal(scale, stage.Transform.LocalScale.Y, 3);
        Assert.Equal(localX, stage.StageLocalSize.X, 3);
        Assert.Equal(localY, stage.StageLocalSize.Y, 3);
        Assert.Equal(worldX, stage.StageWidth, 2);
        Assert.Equal(worldY, stage.StageHeight, 2);
        // The container is told the visible size in the stage's local units, not in world units.
        Assert.Contains($"AdjustRegion {localX:0.###} {localY:0.###}", standings.Calls);
        Assert.Equal(3f, stage.StandingRegionWidth);
        Assert.Equal(4f, stage.StandingRegionHeight);
    }

    /// <summary>
    /// Half of the 60 degree field is 30, and at a distance of 10 the camera sees 10 * tan(30°),
    /// about 5.774, above its axis. An orthographic camera gives its own size instead, as the 5 in
    /// the theory above.
    /// </summary>
    [Fact]
    public void A_perspective_camera_gives_the_half_height_seen_at_the_stage_s_depth()
    {
        var camera = MainCamera();
        camera.Orthographic = false;
        camera.FieldOfView = 60f;
        var stage = Stage();
        Assert.Equal(10f * MathF.Tan(30f * MathF.PI / 180f), stage.WorldScreenSize, 3);
    }

    [Fact]
    public void Only_a_stage_in_a_loaded_scene_becomes_current_and_it_stops_being_current_when_destroyed()
    {
        MainCamera();
        var stage = Stage();
        // Cloning a template creates a second ZNAStage component, which must not take the place of
        // the live one.
        var template = SceneObject.CloneAsTemplate(stage.SceneObject);
        Assert.Same(stage, ZNAStage.CurrentStage);
        EngineObject.Destroy(stage.SceneObject);
        // Destroy takes effect with the frame, so one step has to pass before the current stage is
        // read as null.
        _w.Host.Step(1);
        Assert.Null(ZNAStage.CurrentStage);
        Assert.NotNull(template.GetComponent<ZNAStage>());
    }

    [Fact]
    public void Without_either_standing_host_the_exit_calls_back_before_it_returns_and_the_entry_reports_at_once()
    {
        MainCamera();
        var stage = Stage();
        bool exited = false, entered = false;
        // False means there is nothing to wait for: the callback has already run when the call
        // returns. A caller must therefore be ready for it to run inside the call.
        Assert.False(stage.ExitStandings(new ZNAScriptSection(), false, () => exited = true));
        Assert.True(exited);
        stage.EnterStandings(new ZNAScriptSection { mainSpeakerIndex = -2 }, () => entered = true);
        Assert.True(entered);
        Assert.Null(stage.MainSpeakerStandingCtrl);
        Assert.False(stage.IsAnyStandingEntering || stage.IsAnyStandingExiting || stage.IfMainSpeakerWillDoExitAction || stage.IsPlayingAction);
        Assert.Equal(0f, stage.StandingRegionHeight);
    }

    /// <summary>
    /// Builds a stage with both hosts connected. Building already logs a set-up call on each host,
    /// which is why later checks skip the frame's first entry or filter "Setup" out of the
    /// container's.
    /// </summary>
    private (ZNAStage Stage, FakeStandings Standings, FakeProtagonist Frame) StageWithHosts()
    {
        MainCamera();
        var standings = new SceneObject("standings").AddComponent<FakeStandings>();
        var frame = new SceneObject("frame").AddComponent<FakeProtagonist>();
        var stage = Stage(s =>
        {
            s.StandingContainer = standings;
            s.ProtagonistFrame = frame;
        });
        return (stage, standings, frame);
    }

    [Fact]
    public void The_exit_joins_both_hosts_and_calls_back_once_after_the_later_one()
    {
        // Both hosts hold their exit callbacks, so the stage has to count two answers. The frame
        // answers first and nothing may happen yet; the container's answer completes the exit.
        var (stage, standings, frame) = StageWithHosts();
        standings.ExitAtOnce = false;
        frame.ExitAtOnce = false;
        int exited = 0;
        Assert.True(stage.ExitStandings(null, true, () => exited++));
        Assert.Equal("ExitStandings True", standings.Calls[^1]);
        frame.PendingExit!();
        Assert.Equal(0, exited);
        standings.PendingExit!();
        Assert.Equal(1, exited);
        // A host that repeats its answer must not end the exit a second time.
        standings.PendingExit();
        Assert.Equal(1, exited);
    }

    [Fact]
    public void Two_main_speaker_reports_call_back_once_and_a_pure_empty_section_reports_at_once()
    {
        var (stage, standings, frame) = StageWithHosts();
        // With EnterAtOnce null the hosts keep their callbacks. Both then report true, meaning the
        // main speaker has entered, and the second report must not run the section's callback
        // again.
        frame.EnterAtOnce = null;
        standings.EnterAtOnce = null;
        int entered = 0;
        stage.EnterStandings(new ZNAScriptSection { mainSpeakerIndex = 0, sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "Hi" }] } }, () => entered++);
        Assert.Equal(["EnterStanding"], frame.Calls.Skip(1));            // the frame first, then the container
        standings.PendingEnter!(true);
        frame.PendingEnter!(true);
        Assert.Equal(1, entered);

        // The hosts are still set to hold their answers, so the immediate callback can come from
        // the stage alone: a pure empty section ends without waiting for either, and the container
        // is not asked to prepare.
        int empty = 0;
        var pure = new ZNAScriptSection();
        Assert.True(pure.IsPureEmptySection);
        stage.PrepareEnterStandings(pure);
        stage.EnterStandings(pure, () => empty++);
        Assert.Equal(1, empty);
        Assert.DoesNotContain("PrepareEnterStandings", standings.Calls);
    }

    [Fact]
    public void A_main_speaker_that_no_host_reports_ends_the_entry_once_both_hosts_have_finished()
    {
        var (stage, standings, frame) = StageWithHosts();
        var section = new ZNAScriptSection { mainSpeakerIndex = -2, sentence = new ZNASentence { sections = [new ZNASentenceSection { content = "Me" }] } };
        // The container finishes at once without reporting the main speaker, and the frame is held
        // back. The entry therefore stays open until the frame answers, even though that answer is
        // false.
        frame.EnterAtOnce = null;
        bool entered = false;
        stage.EnterStandings(section, () => entered = true);
        Assert.False(entered);
        frame.PendingEnter!(false);                    // the protagonist had no standing to show
        Assert.True(entered);

        // A frame that cannot show the protagonist, or no frame at all, is no reason to wait.
        frame.CanReport = false;
        entered = false;
        stage.EnterStandings(section, () => entered = true);
        Assert.True(entered);
        stage.ProtagonistFrame = null;
        entered = false;
        stage.EnterStandings(section, () => entered = true);
        Assert.True(entered);
    }

    [Fact]
    public void Speaking_and_external_standings_go_to_the_container_then_the_frame()
    {
        var (stage, standings, frame) = StageWithHosts();
        stage.StartStandingsSpeaking();
        stage.StopMainSpeakerSpeakingWithCV();
        stage.StopStandingsAutoSpeaking();
        stage.SetupExternalStandings();
        stage.CleanupExternalStandings();
        stage.SetProtagonistExternalImage(null, null);
        // The entries logged while the stage was built are filtered out. The two external-standing
        // calls reach the container and not the frame, while the external image reaches the frame
        // and not the container.
        Assert.Equal(["StartStandingsSpeaking", "StopMainSpeakerSpeakingWithCV", "StopStandingsAutoSpeaking", "SetupExternalStandings", "CleanupExternalStandings"],
            standings.Calls.Where(c => !c.StartsWith("AdjustRegion", StringComparison.Ordinal) && c != "Setup"));
        Assert.Equal(["StartStandingSpeaking", "StopMainSpeakerSpeakingWithCV", "StopStandingAutoSpeaking", "SetProtagonistExternalImage"], frame.Calls.Skip(1));
        Assert.Same(standings, frame.SharedWith);
        Assert.False(frame.SceneObject.ActiveSelf);     // hidden after its set-up

        // The container wins when both hosts have a main speaker; the frame is the fallback. The
        // fast-forward then goes to the container.
        frame.Speaks = true;
        Assert.Same(frame, stage.MainSpeakerStandingCtrl);
        standings.HasMainSpeaker = true;
        Assert.Same(standings, stage.MainSpeakerStandingCtrl);
        stage.FastforwardMainSpeakerLive2DMotions();
        Assert.Equal("FastforwardLive2DMotionsToLast", standings.Calls[^1]);
    }

    /// <summary>
    /// The template is made inactive so that its Lua module path is set before the view is switched
    /// on; activating it here comes after that.
    /// </summary>
    private ZNLView PostProcessingView()
    {
        var pp = StageWorld.Template<ZNLView>("PostProcessing");
        pp.SceneObject.SetActive(true);
        return pp;
    }

    [Fact]
    public void Set_up_finds_the_post_processing_view_and_registers_the_action_end_listener_once()
    {
        MainCamera();
        var actionsObj = new SceneObject("actions");
        var actions = actionsObj.AddComponent<ZNAActionCtrl>();
        var stage = Stage(s => s.StageActionCtrl = actions);
        var pp = PostProcessingView();
        // The stage looks the view up by this name during Setup, so the pair has to be in place
        // before the first call.
        stage.m_preSetupUIComponents = [new ZNLViewUOPair { name = "Sub_StagePostProcessing", data = pp }];
        int ended = 0;
        Action<ZNAActionParams.ActionType> onEnded = _ => ended++;
        var voice = new SceneObject("voice").AddComponent<AudioSource>();
        stage.Setup(voice, onEnded);
        // The second Setup with the same delegate sets the view up again, as the two Setup entries
        // below show, but must not add the listener again: one ended action gives a count of 1,
        // not 2.
        stage.Setup(voice, onEnded);
        actions.actionEndedCallback!(ZNAActionParams.ActionType.StageShakeCamera);
        Assert.Equal(1, ended);
        Assert.Same(pp, stage.PostProcessingView);

        var section = new ZNAScriptSection();
        stage.PreparePostProcessings(section, (k, v) => null, new ZNACorePlayer.RuntimePlayParams());
        stage.EnterPostProcessings(section, null);
        stage.ExitPostProcessings(section, null);
        // Cleanup has to reach the view before the stage drops its reference, so the log ends with
        // the view's Cleanup and the property is null.
        stage.Cleanup();
        Assert.Null(stage.PostProcessingView);
        Assert.Equal(["PostProcessing:Setup", "PostProcessing:Setup", "PostProcessing:PreparePostProcessings:userdata:userdata:userdata",
            "PostProcessing:EnterPostProcessings:userdata", "PostProcessing:ExitPostProcessings:userdata", "PostProcessing:Cleanup"], _w.Calls);
    }

    [Fact]
    public void Without_a_post_processing_view_set_up_says_so_and_clean_up_still_resets_every_part()
    {
        var (stage, standings, frame) = StageWithHosts();
        var bg = new SceneObject("bg").AddComponent<ZNABackgroundCtrl>();
        stage.BackgroundCtrl = bg;
        // With no view there is no Lua call to record, and the missing view must not stop the
        // hosts from being cleaned up.
        stage.Cleanup();
        Assert.Empty(_w.Calls);
        Assert.Contains("Cleanup", standings.Calls);
        Assert.Contains("Cleanup", frame.Calls);
        stage.Setup(null, null);
        Assert.Contains("[ZNAStage] Missing Sub_StagePostProcessing", _w.Log.Errors);
        // One set-up comes from building the stage and one from the call above, so the logged
        // error does not cut Setup short.
        Assert.Equal(2, standings.Calls.Count(c => c == "Setup"));
    }

    [Fact]
    public void The_voice_source_reaches_the_container()
    {
        var (stage, standings, _) = StageWithHosts();
        var voice = new SceneObject("voice").AddComponent<AudioSource>();
        // The setter passes the source on straight away, without another Setup.
        stage.CVAudioSource = voice;
        Assert.Same(voice, standings.Voice);
    }
}
