/*
 * Checks ZNAUIPlayGroup, which passes enter and exit on to its sub-plays and reports its own end
 * once the last of them has finished. Most sub-plays here are fades without a canvas group, used
 * purely as timers: 0.25 seconds is two host steps. Group and sub-plays are linked by events, so
 * the tests vary when those arrive: during the group's own call, after steps, after a removal, or
 * with the wrong state. StubbornPlay supplies the one case a fade cannot, a sub-play that will not
 * exit.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class GroupPlayTests : HostedTest
{
    private static ZNAUIPlayFadeInOut Fade(float seconds) => new() { FadeInDuration = seconds, FadeOutDuration = seconds };

    [Fact]
    public void A_group_with_nothing_to_wait_for_finishes_at_once()
    {
        var group = new ZNAUIPlayGroup();
        // A null entry is allowed in the list and is not waited for, so this group ends inside its
        // own call just as an empty one would.
        group.AddSubPlay(null);
        var log = new EventLog().Watch(group);

        Assert.True(group.EnterPlay(false, null));
        Assert.Equal(["Enter>Entered"], log.Events);
        Assert.True(group.ExitPlay(false));
        Assert.Equal(["Enter>Entered", "Exit>Idle"], log.Events);
    }

    [Fact]
    public void The_group_has_entered_when_every_sub_play_has()
    {
        var quick = Fade(0.25f);
        var slow = Fade(0.5f);
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(quick);
        group.AddSubPlay(null);
        group.AddSubPlay(slow);
        group.AddSubPlay(quick);
        // Quick, null and slow: the null keeps its place in the list, while adding quick a second
        // time changes nothing.
        Assert.Equal(3, group.SubPlays.Count);
        var log = new EventLog().Watch(group);

        group.EnterPlay(false, null);
        _host.Step(2);
        // Only quick is done after 0.25 seconds. The null entry is not counted as finished, so
        // this number can stay below SubPlays.Count even at the end.
        Assert.Equal(1, group.FinishedSubPlayCount);
        Assert.Empty(log.Events);
        _host.Step(2);
        Assert.Equal(["Enter>Entered"], log.Events);
        Assert.False(group.EnterPlay(false, null));

        // Fast forward reaches the sub-plays too, which is why quick is already Idle without a
        // step.
        group.ExitPlay(true);
        Assert.Equal(["Enter>Entered", "Exit>Idle"], log.Events);
        Assert.Equal(ZNAUIPlayState.Idle, quick.CurrentPlayState);
    }

    [Fact]
    public void Sub_plays_that_finish_in_their_own_enter_finish_the_group_before_its_enter_returns()
    {
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(Fade(1f));
        group.AddSubPlay(Fade(1f));
        var log = new EventLog().Watch(group);
        // The first sub-play reports its end while the second has not been started yet. The group
        // must not take that for the end of all, nor report twice; one event is expected.
        group.EnterPlay(true, null);
        Assert.Equal(["Enter>Entered"], log.Events);
    }

    [Fact]
    public void Taking_out_the_last_sub_play_the_group_waits_for_finishes_the_group()
    {
        var done = Fade(0.25f);
        var waiting = Fade(5f);
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(done);
        group.AddSubPlay(waiting);
        var log = new EventLog().Watch(group);
        group.EnterPlay(false, null);
        _host.Step(2);
        Assert.Empty(log.Events);

        // Only the five-second fade was outstanding, so the removal itself has to check for
        // completion; no later event would do it. A second removal finds nothing and returns
        // false.
        Assert.True(group.RemoveSubPlay(waiting));
        Assert.Equal(["Enter>Entered"], log.Events);
        Assert.False(group.RemoveSubPlay(waiting));
    }

    [Fact]
    public void Taking_out_a_finished_sub_play_does_not_let_the_others_count_for_it()
    {
        var first = Fade(0.25f);
        var second = Fade(0.5f);
        var third = Fade(1f);
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(first);
        group.AddSubPlay(second);
        group.AddSubPlay(third);
        var log = new EventLog().Watch(group);
        group.EnterPlay(false, null);
        _host.Step(2);
        // The finished fade must leave the finished count along with the list. If the count stayed
        // at 1, the second fade's end would make it 2 of the 2 remaining, and the group would
        // report Entered with the third still running.
        group.RemoveSubPlay(first);
        _host.Step(2);                 // the second finishes; the third still runs
        Assert.Empty(log.Events);
        // Eight steps in all, the full second of the third fade.
        _host.Step(4);
        Assert.Equal(["Enter>Entered"], log.Events);
    }

    [Fact]
    public void A_sub_play_that_reports_something_else_is_logged_and_not_counted()
    {
        var sub = Fade(0.5f);
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(sub);
        group.EnterPlay(false, null);
        // Raised by hand, in the middle of the sub-play's real fade. An entering group accepts
        // only Entered as an end, so Exit is logged and the group goes on waiting.
        sub.InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Exit);
        Assert.Equal(ZNAUIPlayState.Enter, group.CurrentPlayState);
        Assert.Equal(["[ZNAUIPlayGroup] Unexpected sub state Exit. Should be Entered."], _log.Errors);
    }

    [Fact]
    public void A_sub_play_that_refuses_to_exit_is_logged_and_waited_for()
    {
        var stubborn = new StubbornPlay();
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(stubborn);
        group.EnterPlay(true, null);
        Assert.Equal(ZNAUIPlayState.Entered, group.CurrentPlayState);
        group.ExitPlay(false);
        Assert.Equal(["[!] !"], _log.Errors);
        // A refusal does not count as finished: the group stays in Exit until the sub-play reports
        // Idle, which this one never does.
        Assert.Equal(ZNAUIPlayState.Exit, group.CurrentPlayState);
    }

    [Fact]
    public void Life_cycle_calls_reach_every_sub_play_present()
    {
        var obj = new SceneObject("g");
        obj.AddComponent<RectTransform>();
        var canvasGroup = obj.AddComponent<CanvasGroup>();
        var fade = new ZNAUIPlayFadeInOut { canvasGroup = canvasGroup };
        var group = new ZNAUIPlayGroup();
        group.AddSubPlay(fade);
        group.AddSubPlay(null);
        // Raised to 1 first, so the 0 afterwards can only come from the fade's own set-up, reached
        // through the group.
        canvasGroup.Alpha = 1f;
        group.Setup();
        Assert.Equal(0f, canvasGroup.Alpha);
    }

    /// <summary>A play that enters but never agrees to exit.</summary>
    private sealed class StubbornPlay : ZNAUIPlayBase
    {
        public override void Cleanup() { }

        public override bool EnterPlay(bool fastforward, object?[]? configValues)
        {
            if (RefusesEnter(m_currPlayState)) return false;
            // The state is set before the event is raised, so a listener that reads
            // CurrentPlayState during the event sees Entered.
            m_currPlayState = ZNAUIPlayState.Entered;
            InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
            return true;
        }

        /// <summary>
        /// Refuses without an event and leaves the state untouched.
        /// </summary>
        public override bool ExitPlay(bool fastforward) => false;
    }
}
