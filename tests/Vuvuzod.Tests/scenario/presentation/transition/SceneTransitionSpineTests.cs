/*
 * Plays ZNASceneTransitionSpine on real skeleton animations and checks when it changes state, what
 * it tells its listener and how it drives the blur. Transition builds a play with one bird graphic
 * per animation pair, and Seconds moves the headless host forward so that the animations run and
 * report. State changes the listener hears are gathered in _heard as "last>current", and errors in
 * the log capture. Time is counted in frames of 1/60 s, so the checks stand a little before and a
 * little after each animation's end.
 */
using System.Numerics;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Skeletons;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Transition;

/// <summary>
/// The skeleton transition's play on the bird skeleton ("enter" and "exit" 1 s, "flap" 0.8 s, "blink"
/// 0.3 s): its graphics played together, its blur, its fit to its width, and exits and reports that do
/// not belong to the running play.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SceneTransitionSpineTests : IDisposable
{
    /// <summary>
    /// The skeleton is kept across tests to save loading it again, and is loaded anew when there is
    /// none yet or the kept one has been destroyed.
    /// </summary>
    private static SkeletonData? s_bird;
    private static SkeletonData Bird => s_bird is { IsDestroyed: false } d ? d : (s_bird = SkeletonData.Load(CharacterFixtures.BirdSkeleton()));

    private readonly HeadlessHost _host = new(1.0 / 60.0);
    private readonly LogCapture _log = LogCapture.Start();
    private readonly List<string> _heard = new();
    private readonly RectTransform _canvas;

    /// <summary>
    /// The host is a field initializer and so exists before this body runs, which creates the first
    /// scene objects.
    /// </summary>
    public SceneTransitionSpineTests()
    {
        var canvas = new SceneObject("Canvas");
        _canvas = canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _canvas.SizeDelta = new Vector2(1280, 720);
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Notes each blur request as a short string with its duration and, on entry, its radius. The
    /// tint is left out, so no test depends on it.
    /// </summary>
    private sealed class RecordingBlur : Component, IZNATransitionBlur
    {
        public readonly List<string> Calls = new();
        public void EnterPlay(float duration, float finalBlurRadius, Color tintColor) => Calls.Add($"in {duration:0.##} {finalBlurRadius:0.##}");
        public void ExitPlay(float duration) => Calls.Add($"out {duration:0.##}");
    }

    /// <summary>
    /// The default width of 400 is half of the 800 that Transition gives the play, which makes the
    /// horizontal fit a factor of 2.
    /// </summary>
    private SkeletonGraphic Graphic(RectTransform parent, float width = 400f)
    {
        var obj = new SceneObject("Bird");
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = new Vector2(width, 300);
        var graphic = obj.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = Bird;
        return graphic;
    }

    // A transition of one graphic per (enter, exit) pair, a null entry where the pair is null.
    private ZNASceneTransitionSpine Transition(params (string Enter, string Exit)?[] pairs)
    {
        var obj = new SceneObject("Heron");
        // The object stays inactive until its configs and listener are set, so that enabling it
        // finds them complete. Switching it on earlier would enable a play without graphics.
        obj.SetActive(false);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(_canvas, false);
        rect.SizeDelta = new Vector2(800, 600);
        var play = obj.AddComponent<ZNASceneTransitionSpine>();
        play.m_spineConfigs = pairs.Select(p => p is { } q
            ? new SpinePlayConfig { spine = Graphic(rect), enterAnimationName = q.Enter, exitAnimationName = q.Exit }
            : null).ToArray();
        play.AddPlayEventListener((_, last, current) => _heard.Add($"{last}>{current}"));
        obj.SetActive(true);
        return play;
    }

    /// <summary>
    /// Rounds up to whole frames, so at least the asked time passes: 0.5 s is 30 steps.
    /// </summary>
    private void Seconds(float s) => _host.Step((int)MathF.Ceiling(s * 60f));

    [Fact]
    public void The_play_enters_and_exits_when_the_last_of_its_graphics_has_reported()
    {
        // The longest animation sits in the middle of the three, so neither the first nor the last
        // graphic can decide the duration: 0.8, 1 and 0.3 s to enter, 0.3, 1 and 0.8 s to exit,
        // both giving 1.
        var play = Transition(("flap", "blink"), ("enter", "exit"), ("blink", "flap"));
        Assert.Equal((3, 1f, 1f), (play.ValidConfigCount, play.EnterDuration, play.ExitDuration));

        Assert.True(play.EnterPlay(false, null));
        // After 0.9 s the flap and the blink are over but the 1 s enter is not, so the state must
        // hold; 0.2 s later all three have reported.
        Seconds(0.9f);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        Assert.Empty(_heard);
        Seconds(0.2f);
        Assert.Equal(["Enter>Entered"], _heard);
        // A play that has entered refuses another enter, and one that is idle again refuses an
        // exit. A refusal returns false and adds nothing to _heard.
        Assert.False(play.EnterPlay(false, null));

        Assert.True(play.ExitPlay(false));
        Seconds(0.9f);
        Assert.Equal(ZNAUIPlayState.Exit, play.CurrentPlayState);
        Seconds(0.2f);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], _heard);
        Assert.False(play.ExitPlay(false));
        // The fast-forwarded enter reaches Entered inside the call, with no frame stepped.
        Assert.True(play.EnterPlay(true, null));
        Assert.Equal(ZNAUIPlayState.Entered, play.CurrentPlayState);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void An_exit_asked_during_the_enter_waits_for_it_and_counts_only_its_own_reports()
    {
        var play = Transition(("enter", "exit"), ("blink", "blink"));
        bool entered = false, exited = false;
        Assert.True(play.EnterPlay(false, () => entered = true, null));
        Seconds(0.5f);
        // The blink has entered, the long enter has not: the exit is taken but must not start yet.
        Assert.True(play.ExitPlay(false, () => exited = true));
        Assert.True(play.IsExitWaitingForEnter);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);

        // The clock now stands at 1.1 s. The enter ended at about 1 s and the waiting exit began
        // there, so 0.8 s more brings the exit to about 0.9 of its 1 s, and the last 0.3 s
        // finishes it.
        Seconds(0.6f);
        Assert.True(entered);
        Assert.Equal(ZNAUIPlayState.Exit, play.CurrentPlayState);
        // The exit's own two animations (1 s and 0.3 s) have started only now.
        Seconds(0.8f);
        Assert.False(exited);
        Assert.Equal(ZNAUIPlayState.Exit, play.CurrentPlayState);
        Seconds(0.3f);
        Assert.True(exited);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], _heard);
        Assert.False(play.ExitPlay(false));
    }

    [Fact]
    public void A_report_of_the_other_direction_or_a_second_one_of_a_graphic_is_not_counted()
    {
        var play = Transition(("enter", "exit"), ("flap", "flap"));
        var configs = play.m_spineConfigs!;
        play.EnterPlay(false, null);
        Seconds(0.85f);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        // The flap has reported; the same graphic again, and an exit report, leave the enter waiting for the long one.
        configs[1]!.ExitPlay(true, 1f);
        configs[1]!.EnterPlay(true, 1f);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        Seconds(0.2f);
        Assert.Equal(["Enter>Entered"], _heard);
    }

    [Fact]
    public void A_play_that_never_completes_ends_after_its_longest_animation_and_the_time_out_with_a_log_line()
    {
        var play = Transition(("enter", "exit"), ("blink", "blink"));
        // The limit is the longest animation plus this time: 1 + 2 = 3 s. At 2.9 s the play still
        // waits for the frozen graphic, and at 3.1 s it has ended by itself. The blink did report,
        // so the log names one missing animation.
        play.m_completionTimeout = 2f;
        play.m_spineConfigs![0]!.spine!.Freeze = true;
        play.EnterPlay(false, null);
        Seconds(2.9f);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        Seconds(0.2f);
        Assert.Equal(ZNAUIPlayState.Entered, play.CurrentPlayState);
        Assert.Equal(["Enter>Entered"], _heard);
        Assert.Equal(["[ZNASceneTransitionSpine] Spine transition enter did not complete: 1 of its animations never reported; it ends now"], _log.Errors);
        // The frozen graphic's late report, when it comes, belongs to no play.
        play.m_spineConfigs[0]!.spine!.Freeze = false;
        // Long enough for the thawed 1 s animation to run to its end. Its report must not change
        // the state or reach the listener again.
        Seconds(1.2f);
        Assert.Equal(ZNAUIPlayState.Entered, play.CurrentPlayState);
        Assert.Single(_heard);
    }

    [Fact]
    public void Without_graphics_the_play_enters_and_exits_at_once_and_still_blurs_while_a_stage_is_current()
    {
        var play = Transition();
        var blur = new SceneObject("Blur").AddComponent<RecordingBlur>();
        play.m_enableBlur = true;
        play.m_blurAmount = 7f;
        play.m_blurCtrl = blur;

        // No stage is current yet, so the blur is left alone although it is enabled and connected;
        // the play itself still enters and exits.
        play.EnterPlay(false, null);
        play.ExitPlay(false);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], _heard);
        Assert.Empty(blur.Calls);

        StageKit.MainCamera();
        StageKit.Stage();
        play.EnterPlay(false, null);
        play.ExitPlay(true);
        // With no animation to follow, the blur gets a duration of 0, and the radius is the amount
        // set above.
        Assert.Equal(["in 0 7", "out 0"], blur.Calls);

        // The previous exit left the play idle, so this enter is accepted and gets as far as
        // looking for the blur control.
        play.m_blurCtrl = null;
        play.EnterPlay(false, null);
        Assert.Equal(["[ZNASceneTransitionSpine] Missing blur ctrl!"], _log.Errors);
    }

    [Fact]
    public void The_blur_follows_the_longest_animation_and_a_fast_forwarded_play_completes_inside_the_call()
    {
        StageKit.MainCamera();
        StageKit.Stage();
        var play = Transition(("enter", "blink"), ("flap", "exit"));
        var blur = new SceneObject("Blur").AddComponent<RecordingBlur>();
        play.m_enableBlur = true;
        play.m_blurCtrl = blur;
        play.EnterPlay(false, null);
        Seconds(1.1f);
        play.ExitPlay(true);
        // The blur enters over 1 s, the longer of the enter (1 s) and the flap (0.8 s). The
        // fast-forwarded exit passes 0 in place of its animations' length. The 5 is the play's own
        // amount, as this test sets none.
        Assert.Equal(["in 1 5", "out 0"], blur.Calls);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], _heard);
    }

    [Fact]
    public void The_graphics_stretch_to_the_play_s_width_after_the_frame_it_was_enabled_in_or_keep_their_own()
    {
        var play = Transition(("enter", "exit"));
        var graphic = play.m_spineConfigs![0]!.spine!;
        // The fit is in place one frame after enabling: 800 / 400 = 2 on X, with Y and Z left at
        // 1.
        _host.Step(1);
        Assert.Equal(new Vector3(2, 1, 1), graphic.Transform.LocalScale);
        play.m_expandSpinesOnHorizontal = false;
        // Clearing the flag does not rescale anything by itself; the fit has to run again to put
        // the graphic back to its own width.
        play.FitSpinesHorizontally();
        Assert.Equal(Vector3.One, graphic.Transform.LocalScale);
    }

    [Fact]
    public void An_empty_entry_is_named_by_its_index_and_skipped_and_the_duration_cannot_be_told()
    {
        var play = Transition(("enter", "exit"), null);
        Assert.Equal(1, play.ValidConfigCount);
        Assert.Equal(0f, play.GetDuration());
        Assert.Equal(["[ZNASceneTransitionSpine] Empty spine config at index 1", "[ZNASceneTransitionSpine] GetDuration is not implemented yet!"], _log.Errors);
        // The play must wait for its one valid graphic and not for the null entry, or it would not
        // finish inside this call.
        play.EnterPlay(true, null);
        Assert.Equal(["Enter>Entered"], _heard);
    }
}
