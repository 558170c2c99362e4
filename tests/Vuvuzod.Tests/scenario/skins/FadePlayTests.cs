/*
 * Checks ZNAUIPlayFadeInOut, which moves a canvas group's alpha between 0 and 1 over time and
 * reports only the end of each fade: Enter>Entered or Exit>Idle, with no event at the start. SetUp
 * gives both fades the same length and attaches the log after the play is prepared. Tests then
 * step the host an eighth of a second at a time and compare alpha, state and events. The later
 * ones deal with interruptions, where fast forward, clean-up and disposal each treat the running
 * tween differently.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class FadePlayTests : HostedTest
{
    private static (ZNAUIPlayFadeInOut Play, CanvasGroup Group, EventLog Log) SetUp(float seconds = 0.5f, bool interactableOnPlay = false)
    {
        var obj = new SceneObject("ui");
        obj.AddComponent<RectTransform>();
        var group = obj.AddComponent<CanvasGroup>();
        var play = new ZNAUIPlayFadeInOut { canvasGroup = group, FadeInDuration = seconds, FadeOutDuration = seconds, InteractableOnPlay = interactableOnPlay };
        play.Init();
        play.Setup();
        return (play, group, new EventLog().Watch(play));
    }

    [Fact]
    public void A_fade_in_starts_hidden_and_entered_after_its_duration()
    {
        var (play, group, log) = SetUp(0.5f);
        // Preparing the play already hides the group, so nothing flashes up before the first
        // enter.
        Assert.Equal(0f, group.Alpha);

        Assert.True(play.EnterPlay(false, null));
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        Assert.Empty(log.Events);
        // Input is off during the fade and comes back at its end; InteractableOnPlay, used in the
        // next test, keeps it on throughout.
        Assert.False(group.Interactable);
        _host.Step(2);
        // Half of the fade has run; the wide range checks only that alpha is between its ends, not
        // the shape of the curve.
        Assert.InRange(group.Alpha, 0.1f, 0.99f);
        Assert.False(play.EnterPlay(false, null));
        // Five steps in all are 0.625 seconds, one step more than the fade needs.
        _host.Step(3);
        Assert.Equal(["Enter>Entered"], log.Events);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        Assert.Null(play.CurrentTween);

        Assert.True(play.ExitPlay(false));
        Assert.Equal(1f, group.Alpha);
        _host.Step(5);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], log.Events);
        Assert.Equal(0f, group.Alpha);
        Assert.False(play.ExitPlay(false));
    }

    [Fact]
    public void Fast_forward_jumps_to_the_end_and_stops_a_running_fade_where_it_is()
    {
        var (play, group, log) = SetUp(1f, interactableOnPlay: true);
        play.EnterPlay(false, null);
        Assert.True(group.Interactable);
        _host.Step(2);

        Assert.True(play.ExitPlay(true));             // an entering play may leave
        Assert.Equal(["Exit>Idle"], log.Events);
        Assert.Equal(0f, group.Alpha);
        Assert.True(group.Interactable);
        // Ten steps are 1.25 seconds, longer than the 0.75 seconds the stopped fade in had left,
        // so a tween still alive would raise alpha and add an event.
        _host.Step(10);
        Assert.Equal(["Exit>Idle"], log.Events);      // the fade in was stopped, not finished
        Assert.Equal(0f, group.Alpha);

        Assert.True(play.EnterPlay(true, null));
        Assert.Equal(["Exit>Idle", "Enter>Entered"], log.Events);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_fade_without_a_canvas_group_takes_its_full_time()
    {
        var play = new ZNAUIPlayFadeInOut { FadeInDuration = 0.5f };
        var log = new EventLog().Watch(play);
        play.EnterPlay(false, null);
        // Three steps (0.375 seconds) fall short of the 0.5 second fade and five (0.625) pass it.
        // Timing does not depend on a canvas group, which lets other tests use bare fades as
        // timers.
        _host.Step(3);
        Assert.Empty(log.Events);
        _host.Step(2);
        Assert.Equal(["Enter>Entered"], log.Events);
    }

    [Fact]
    public void Cleaning_up_during_an_enter_ends_it_at_once_and_leaves_the_play_able_to_enter_again()
    {
        var (play, group, log) = SetUp(1f);
        play.EnterPlay(false, null);
        _host.Step(2);

        play.Cleanup();
        // Clean-up still raises the end event, so whoever waits for Entered is released, but the
        // play itself then rests hidden in Idle.
        Assert.Equal(["Enter>Entered"], log.Events);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(ZNAUIPlayState.Idle, play.CurrentPlayState);

        play.Setup();
        Assert.True(play.EnterPlay(false, null));
        _host.Step(8);
        Assert.Equal(["Enter>Entered", "Enter>Entered"], log.Events);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_listener_that_starts_the_next_fade_at_the_end_of_one_keeps_that_fade()
    {
        var (play, group, log) = SetUp(0.25f);
        bool chained = false;
        play.AddPlayEventListener((_, last, current) =>
        {
            // The flag limits the chain to one exit; without it the fast-forwarded enter further
            // down would be answered by another exit and could not stay Entered.
            if (current != ZNAUIPlayState.Entered || chained) return;
            chained = true;
            play.ExitPlay(false);
        });
        play.EnterPlay(false, null);
        _host.Step(2);
        // The enter ended on the second step, and the listener began the exit inside that end
        // event.
        Assert.Equal(ZNAUIPlayState.Exit, play.CurrentPlayState);
        Assert.NotNull(play.CurrentTween);            // the exit's tween, not forgotten by the enter's end

        // An enter now must stop that exit fade instead of racing it.
        play.Cleanup();
        play.Setup();
        play.EnterPlay(true, null);
        // Half a second outlasts the 0.25 second exit, so an exit tween left running would have
        // pulled alpha down by now.
        _host.Step(4);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(ZNAUIPlayState.Entered, play.CurrentPlayState);
    }

    [Fact]
    public void Disposing_kills_the_fade_without_its_end()
    {
        var (play, _, log) = SetUp(0.5f);
        play.EnterPlay(false, null);
        // Unlike clean-up, disposal raises no end event: listeners hear nothing of the broken-off
        // enter.
        play.Dispose();
        _host.Step(8);
        Assert.Empty(log.Events);
        Assert.Null(play.CurrentTween);
    }
}
