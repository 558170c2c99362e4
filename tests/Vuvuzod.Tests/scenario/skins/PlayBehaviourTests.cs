/*
 * Checks the component side of the plays: behaviours that wrap a play, tie its set-up and clean-up
 * to the object's activation, and add a one-time callback to each enter and exit. A callback is
 * stored when a call is accepted, runs when the play reports the matching end, and is dropped if
 * an exit, a refusal to go on or a switch-off gets in between. Most tests collect callback texts
 * in a list and compare it after stepping the host, eight steps to the second. The last ones cover
 * components without a play and one that is its own play.
 */
using Quarl;
using Quarl.Animation;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class PlayBehaviourTests : HostedTest
{
    /// <summary>A fade component on a fresh active object (the group is found on the object when it wakes).</summary>
    private static ZNAUIPlayFadeInOutBehaviour FadeComponent(float seconds = 0.25f)
    {
        var obj = new SceneObject("fade");
        // Inactive while it is being built, so that waking finds the canvas group present and the
        // durations already set.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<CanvasGroup>();
        var fade = obj.AddComponent<ZNAUIPlayFadeInOutBehaviour>();
        fade.FadePlay.FadeInDuration = seconds;
        fade.FadePlay.FadeOutDuration = seconds;
        obj.SetActive(true);
        return fade;
    }

    [Fact]
    public void The_enter_callback_runs_once_when_entered_and_the_exit_callback_once_when_exited()
    {
        var fade = FadeComponent();
        Assert.Same(fade.GetComponent<CanvasGroup>(), fade.FadePlay.canvasGroup);
        var calls = new List<string>();

        Assert.True(fade.EnterPlay(false, () => calls.Add("entered"), null));
        Assert.Empty(calls);
        _host.Step(2);
        Assert.Equal(["entered"], calls);
        Assert.Equal(ZNAUIPlayState.Entered, fade.CurrentPlayState);

        Assert.True(fade.ExitPlay(true, () => calls.Add("exited")));   // fast forward: before it returns
        Assert.Equal(["entered", "exited"], calls);
        // Four steps outlast a whole fade, so a callback that ran again late would show in the
        // count.
        _host.Step(4);
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void A_refused_enter_keeps_the_pending_callback_and_never_calls_its_own()
    {
        var fade = FadeComponent();
        var calls = new List<string>();
        fade.EnterPlay(false, () => calls.Add("first"), null);
        // The refused call must not overwrite the stored callback, since the first enter is still
        // running and its caller still waits.
        Assert.False(fade.EnterPlay(false, () => calls.Add("second"), null));
        _host.Step(2);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void An_accepted_exit_drops_the_pending_enter_callback()
    {
        var fade = FadeComponent();
        var calls = new List<string>();
        fade.EnterPlay(false, () => calls.Add("entered"), null);
        fade.ExitPlay(false, () => calls.Add("exited"));
        // The enter callback goes as soon as the exit is accepted, not when the exit ends.
        Assert.False(fade.HasPendingEnterCallback);
        _host.Step(4);
        Assert.Equal(["exited"], calls);
    }

    [Fact]
    public void An_end_callback_that_starts_the_next_play_keeps_the_new_callback()
    {
        var fade = FadeComponent();
        var calls = new List<string>();
        // Each callback starts the next play from inside the end of the one before. The component
        // therefore has to forget a callback before running it; clearing afterwards would wipe out
        // the one just stored. The first two plays end at once, and the last is timed, so its
        // callback is still pending when the outer call returns.
        fade.EnterPlay(true, () =>
        {
            calls.Add("entered once");
            fade.ExitPlay(true, () =>
            {
                calls.Add("exited");
                fade.EnterPlay(false, () => calls.Add("entered again"), null);
            });
        }, null);
        Assert.Equal(["entered once", "exited"], calls);
        Assert.True(fade.HasPendingEnterCallback);
        _host.Step(2);
        Assert.Equal(["entered once", "exited", "entered again"], calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_play_goes_on()
    {
        var fade = FadeComponent();
        fade.EnterPlay(true, () => throw new InvalidOperationException("boom"), null);
        // The exception is caught and logged under the component's type name, and the state change
        // stands, so the exit below is accepted as usual.
        Assert.Equal(ZNAUIPlayState.Entered, fade.CurrentPlayState);
        Assert.Equal(["[ZNAUIPlayFadeInOutBehaviour] play end callback failed: boom"], _log.Errors);
        Assert.True(fade.ExitPlay(true, (Action?)null));
    }

    [Fact]
    public void Switching_a_pair_off_cleans_the_play_up_then_drops_its_callbacks()
    {
        // A one-second fade, so that it is still running after the two steps and the clean-up has
        // something to end.
        var fade = FadeComponent(1f);
        var calls = new List<string>();
        fade.EnterPlay(false, () => calls.Add("entered"), null);
        _host.Step(2);
        var pair = new ZNAUIPlayPair { name = "SentenceBg", play = fade };

        pair.PlayEnabled = false;
        // The clean-up on disable runs the fade to its end, which still reaches the pending callback.
        Assert.Equal(["entered"], calls);
        Assert.False(fade.SceneObject.ActiveSelf);
        Assert.Equal(0f, fade.GetComponent<CanvasGroup>()!.Alpha);

        // The object is already inactive, so switching it off again triggers no disable and no
        // clean-up that could run the callback. The pair must drop it itself.
        fade.EnterPlay(false, () => calls.Add("never"), null);
        pair.PlayEnabled = false;
        Assert.False(fade.HasPendingEnterCallback);
        pair.PlayEnabled = true;
        Assert.True(fade.SceneObject.ActiveSelf);
        new ZNAUIPlayPair().PlayEnabled = true;        // without a play nothing happens
    }

    [Fact]
    public void An_animator_component_finds_its_animator_below_it_and_follows_the_controller()
    {
        var root = new SceneObject("plate");
        root.SetActive(false);
        var child = new SceneObject("art");
        child.Transform.SetParent(root.Transform);
        // The child is inactive when the root wakes, so the search for the animator has to include
        // inactive children.
        child.SetActive(false);
        var animator = AnimatorOn(child, PlayController(0.25f, 0.25f));
        var play = root.AddComponent<ZNAUIPlayAnimatorBehaviour>();
        root.SetActive(true);
        Assert.Same(animator, play.AnimatorPlay.animator);

        var calls = new List<string>();
        play.EnterPlay(false, () => calls.Add("entered"), null);
        // The enter was requested while the animator's object was off; it still has to be carried
        // out once the object is switched on.
        child.SetActive(true);
        // Three steps, one more than the 0.25 second state needs.
        _host.Step(3);
        Assert.Equal(["entered"], calls);
        play.ExitPlay(false, () => calls.Add("exited"));
        _host.Step(3);
        Assert.Equal(["entered", "exited"], calls);
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void Without_a_play_enter_and_exit_are_refused()
    {
        var obj = new SceneObject("none");
        var empty = obj.AddComponent<NoPlay>();
        // A refused call does not run its callback. The state and duration then fall back to Idle
        // and 0 instead of failing on the missing play.
        Assert.False(empty.EnterPlay(true, () => throw new InvalidOperationException(), null));
        Assert.False(empty.ExitPlay(true, (Action?)null));
        Assert.Equal(ZNAUIPlayState.Idle, empty.CurrentPlayState);
        Assert.Equal(0f, empty.GetDuration());
    }

    [Fact]
    public void A_compact_animator_component_clears_its_callbacks_on_set_up_and_clean_up()
    {
        var obj = new SceneObject("compact");
        obj.SetActive(false);
        AnimatorOn(obj, PlayController(0.25f, 0.25f));
        var compact = obj.AddComponent<ZNAUIOverlaySpeedLines>();
        obj.SetActive(true);
        // Component and play are one object here, with no separate play inside.
        Assert.Same(compact, compact.CorePlay);

        var calls = new List<string>();
        compact.EnterPlay(false, () => calls.Add("entered"), null);
        // Off and on again runs clean-up and set-up. The pending callback is dropped unheard,
        // whereas the wrapped fade above runs its callback when it is switched off.
        obj.SetActive(false);
        obj.SetActive(true);
        _host.Step(4);
        Assert.Empty(calls);
        Assert.Equal(ZNAUIPlayState.Idle, compact.CurrentPlayState);

        // A new callback works after that, so the cycle cleared only the old one and left the
        // component usable.
        compact.EnterPlay(true, () => calls.Add("entered"), null);
        Assert.Equal(["entered"], calls);
    }

    /// <summary>
    /// The smallest possible component: it returns null for its play, which the base class has to
    /// cope with in every call.
    /// </summary>
    private sealed class NoPlay : ZNAUIPlayBaseBehaviour
    {
        public override IZNAUIPlay? CorePlay => null;
    }
}
