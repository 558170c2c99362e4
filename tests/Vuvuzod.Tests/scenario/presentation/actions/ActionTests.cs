/*
 * Checks scenario actions and the controller that switches them on, driving a hosted engine frame
 * by frame. Actions start from a call to Play or Fastforward, frames pass through _host.Step at
 * 1/8 s each, and the results are read from RecordingAction calls, ActionLog transitions, logged
 * errors and the controller's callback. The helpers build scene objects inactive where setup must
 * happen on activation, so fields have to be assigned before SetActive(true). Delays and durations
 * are compared against whole frames, so changing the frame length would invalidate the step counts
 * and time windows.
 */
using Quarl;
using Quarl.Animation;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Presentation.StageKit;

namespace Vuvuzod.Tests.Scenario.Presentation.Actions;

/// <summary>
/// Engine time, and in sibling tests the random generator, are static, so these classes share one
/// xUnit collection; classes in the same collection do not run in parallel.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ActionTests : HostedTest
{
    /// <summary>
    /// Builds an action with one real sub-action and one null entry, so each test using the pair
    /// also proves that empty slots in SubActions are tolerated.
    /// </summary>
    private static (RecordingAction Action, RecordingAction Sub) RecordingPair()
    {
        var obj = new SceneObject("action");
        var action = obj.AddComponent<RecordingAction>();
        var sub = new SceneObject("sub").AddComponent<RecordingAction>();
        action.SubActions = [sub, null];
        return (action, sub);
    }

    [Fact]
    public void A_delayed_play_reports_playing_at_once_and_starts_the_effect_and_its_sub_actions_after_the_delay()
    {
        var (action, sub) = RecordingPair();
        var log = new ActionLog().Watch(action);
        float start = GameTime.Time;

        action.Play(new ZNAActionParams { actionDelay = 0.5f });

        // No frame has run yet: the state change belongs to the Play call itself, while the
        // recorded effect waits for the delay.
        Assert.Equal(["Default>Playing"], log.Events);
        Assert.Equal(ZNAActionState.Playing, action.CurrentState);
        Assert.True(action.IsPlaying);
        Assert.Empty(action.Calls);
        _host.Step(3);                                  // 0.375 s
        Assert.Empty(action.Calls);
        Assert.Empty(sub.Calls);
        _host.Step(2);                                  // past 0.5 s
        Assert.Single(action.Calls);
        Assert.Single(sub.Calls);
        // Four frames make exactly 0.5 s and five make 0.625 s, so the window accepts a start on
        // either frame and rounding in the summed time cannot fail the test.
        Assert.InRange(action.Calls[0].At - start, 0.49f, 0.63f);
    }

    [Fact]
    public void A_second_play_during_the_delay_cancels_the_first_start_and_a_play_without_parameters_only_cancels()
    {
        var (action, sub) = RecordingPair();
        action.Play(new ZNAActionParams { actionDelay = 0.5f });
        _host.Step(2);
        action.Play(new ZNAActionParams { actionDelay = 0.5f });
        // The second play came at 0.25 s and is due at 0.75 s. These three frames reach 0.625 s,
        // past the first deadline but before the second; two more reach 0.875 s.
        _host.Step(3);                                  // the first delay would have ended here
        Assert.Empty(action.Calls);
        _host.Step(2);
        Assert.Single(action.Calls);
        Assert.Single(sub.Calls);

        // Starts a fresh delay only to have it cancelled by the null play, which must clear the
        // pending start on the sub-action as well as on the action.
        action.Play(new ZNAActionParams { actionDelay = 0.5f });
        action.Play(null);
        Assert.False(action.HasPendingDelayedPlay);
        Assert.False(sub.HasPendingDelayedPlay);
        // Eight frames are one second, twice the cancelled delay, so a start that survived would
        // show up as a second call.
        _host.Step(8);
        Assert.Single(action.Calls);
        Assert.Equal(ZNAActionState.Playing, action.CurrentState);   // the state is left as it was
    }

    [Fact]
    public void Fast_forward_cancels_the_delay_and_ends_sub_actions_and_the_action_without_playing_first()
    {
        var (action, sub) = RecordingPair();
        var log = new ActionLog().Watch(action);
        action.Play(new ZNAActionParams { actionDelay = 1f });
        action.Fastforward(new ZNAActionParams());
        // Twelve frames are 1.5 s, beyond the 1 s delay. A delayed play that had not been
        // cancelled would add a call after the fast-forward.
        _host.Step(12);
        Assert.Equal(["fastforward"], action.Calls.Select(c => c.What));
        Assert.Equal(["fastforward"], sub.Calls.Select(c => c.What));
        Assert.Equal(["Default>Playing", "Playing>Ended"], log.Events);
    }

    private (ZNAActionAnimator Action, Animator Animator) AnimatorAction(AnimatorController controller)
    {
        var obj = new SceneObject("shake");
        // The object stays inactive until animator and controller are assigned, because activation
        // is what installs the controller on the animator and finds the SMB; both are expected
        // right after this helper returns.
        obj.SetActive(false);
        var animator = obj.AddComponent<Animator>();
        var action = obj.AddComponent<ZNAActionAnimator>();
        action.animator = animator;
        action.animatorController = controller;
        obj.SetActive(true);
        return (action, animator);
    }

    [Fact]
    public void An_animator_action_follows_its_animator_from_Playing_to_Ended_and_cleans_up_to_Default()
    {
        // The Playing state lasts four frames. One step shows the report while it still runs, and
        // five more bring the total to 0.75 s, safely past its end.
        var (action, animator) = AnimatorAction(ActionController(playingSeconds: 0.5f));
        var log = new ActionLog().Watch(action);
        Assert.NotNull(action.HeldSMB);
        Assert.Same(animator.Controller, action.animatorController);

        action.Play(new ZNAActionParams());
        Assert.Equal(ZNAActionState.Playing, action.CurrentState);
        _host.Step(1);
        Assert.Equal(["Default>Playing", "Playing>Playing"], log.Events);   // the animator's own report, also when nothing changes
        _host.Step(5);
        Assert.Equal(ZNAActionState.Ended, action.CurrentState);
        Assert.Equal("Playing>Ended", log.Events[^1]);

        // Deactivation is the clean-up path: it resets the state, takes the controller off the
        // animator, disables the animator and lets go of the SMB.
        action.SceneObject.SetActive(false);
        Assert.Equal("Ended>Default", log.Events[^1]);
        Assert.Null(animator.Controller);
        Assert.False(animator.Enabled);
        Assert.Null(action.HeldSMB);
    }

    [Fact]
    public void Fast_forwarding_an_animator_action_reports_its_end_before_the_call_returns()
    {
        // With a five-second state and no frame stepped, the end can come only from Fastforward,
        // not from the animation running out.
        var (action, _) = AnimatorAction(ActionController(playingSeconds: 5f));
        var log = new ActionLog().Watch(action);
        action.Play(new ZNAActionParams());
        action.Fastforward(new ZNAActionParams());
        Assert.Equal(ZNAActionState.Ended, action.CurrentState);
        Assert.Equal("Playing>Ended", log.Events[^1]);
    }

    [Fact]
    public void An_animator_action_that_cannot_hear_its_animator_ends_at_once_and_says_why()
    {
        // Without an SMB the action gets no reports from its animator, so waiting for one would
        // leave it in Playing. The error is logged during setup, before anything is played.
        var (action, _) = AnimatorAction(ActionController(withSmb: false));
        Assert.Contains(_log.Errors, l => l.Contains("[ZNAActionAnimator] Missing SMB!"));
        var ctrl = Controller((ZNAActionParams.ActionType.StageShakeCamera, action));
        var ended = new List<ZNAActionParams.ActionType>();
        ctrl.actionEndedCallback += ended.Add;

        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.StageShakeCamera));

        Assert.Equal(ZNAActionState.Ended, action.CurrentState);
        Assert.False(ctrl.IsPlayingAction);
        Assert.Equal([ZNAActionParams.ActionType.StageShakeCamera], ended);
        // Half a second of further frames would reveal a second end report for the same play.
        _host.Step(4);
        Assert.Single(ended);
    }

    private ZNAActionCtrl Controller(params (ZNAActionParams.ActionType Type, ZNAActionBase? Action)[] configs) =>
        Controller(ZNAActionCtrl.ControlType.StageActionControl, configs);

    /// <summary>
    /// Configs and control type are set while the object is inactive, so they are in place when
    /// activation runs. A null action is allowed here and is used to provoke the missing-action
    /// error.
    /// </summary>
    private ZNAActionCtrl Controller(ZNAActionCtrl.ControlType type, params (ZNAActionParams.ActionType Type, ZNAActionBase? Action)[] configs)
    {
        var obj = new SceneObject("actions");
        obj.SetActive(false);
        var ctrl = obj.AddComponent<ZNAActionCtrl>();
        ctrl.controlType = type;
        ctrl.Configs = configs.Select(c => new ZNAActionConfig { actionType = c.Type, action = c.Action }).ToArray();
        obj.SetActive(true);
        return ctrl;
    }

    /// <summary>
    /// Leaves the action's object switched off, so that finding it active later proves the
    /// controller switched it on.
    /// </summary>
    private static RecordingAction InactiveRecording(string name)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        return obj.AddComponent<RecordingAction>();
    }

    [Fact]
    public void The_controller_switches_on_only_the_section_s_action_and_reports_its_end_once_per_play()
    {
        var shake = InactiveRecording("shake");
        var flash = InactiveRecording("flash");
        var ctrl = Controller((ZNAActionParams.ActionType.StageShakeCamera, shake), (ZNAActionParams.ActionType.StageWhiteFlash, flash));
        var ended = new List<ZNAActionParams.ActionType>();
        ctrl.actionEndedCallback += ended.Add;

        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.StageShakeCamera));
        Assert.True(shake.SceneObject.ActiveSelf);
        Assert.False(flash.SceneObject.ActiveSelf);
        Assert.True(ctrl.IsPlayingAction);
        // Ends the recording by hand, since it has no animation or tween of its own; the callback
        // must fire within this call.
        shake.End();
        Assert.False(ctrl.IsPlayingAction);
        Assert.Equal([ZNAActionParams.ActionType.StageShakeCamera], ended);

        // The next section's flash switches the shake off; the UI parameters are not this controller's.
        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.StageWhiteFlash));
        Assert.False(shake.SceneObject.ActiveSelf);
        Assert.True(flash.SceneObject.ActiveSelf);
        Assert.Same(flash, ctrl.CurrentConfig!.action);
        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.StageShakeCamera, ui: true));
        Assert.False(flash.SceneObject.ActiveSelf);
        Assert.Null(ctrl.CurrentConfig);
        Assert.False(ctrl.IsPlayingAction);
    }

    [Fact]
    public void Entering_no_section_switches_the_action_off_but_keeps_it_current()
    {
        // A null section differs from a section without an action for this controller: the latter
        // clears CurrentConfig, while null only deactivates the object. IsPlayingAction therefore
        // still reads the old Playing state until Cleanup.
        var shake = InactiveRecording("shake");
        var ctrl = Controller((ZNAActionParams.ActionType.StageShakeCamera, shake));
        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.StageShakeCamera));
        ctrl.EnterAction(null);
        Assert.False(shake.SceneObject.ActiveSelf);
        Assert.Same(shake, ctrl.CurrentConfig!.action);
        Assert.True(ctrl.IsPlayingAction);            // the state the switched-off action was left in
        ctrl.Cleanup();
        Assert.Null(ctrl.CurrentConfig);
    }

    [Fact]
    public void Missing_actions_and_configurations_are_logged_with_their_tags()
    {
        // A config whose action is null is reported while the controller is being set up, whereas
        // a type with no config at all is reported when a section asks for it.
        var ctrl = Controller(ZNAActionCtrl.ControlType.UIActionControl, (ZNAActionParams.ActionType.UIShakeSentence, null));
        Assert.Contains("[ZNAStageActionConfig] Missing action config for UIShakeSentence", _log.Errors);

        ctrl.EnterAction(ActionSection(ZNAActionParams.ActionType.UIShakeSentenceWithWhiteFlash, ui: true));
        Assert.Contains("[ZNAActionCtrl] Missing action config for UIShakeSentenceWithWhiteFlash", _log.Errors);
        Assert.Null(ctrl.CurrentConfig);
        Assert.False(ctrl.IsPlayingAction);
    }

    [Fact]
    public void Animator_states_map_to_action_states_by_name()
    {
        Assert.Equal(["Default", "Playing", "Ended"], ZNAActionUtil.GetActionStateNames());
        var (action, animator) = AnimatorAction(ActionController());
        // Moves the animator directly, without playing the action. The zero-length update applies
        // the jump with no time passing, and the action's state must follow from the animator
        // alone.
        animator.Play("Ended");
        animator.Update(0f);
        Assert.Equal(ZNAActionState.Ended, ZNAActionUtil.ToActionState(animator.GetStateInfo(0)));
        Assert.Equal(ZNAActionState.Ended, action.CurrentState);
    }
}
