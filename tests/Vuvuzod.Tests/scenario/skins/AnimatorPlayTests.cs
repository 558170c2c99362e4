/*
 * Drives a ZNAUIPlayAnimator through small animator controllers and checks, by exact event lists,
 * how it turns animator states into play states. The private SetUp builds the object, prepares the
 * play and only then attaches the log, so a list starts with the test's own first call. Play time
 * advances through _host.Step, where one step is an eighth of a second, so a state of 0.5 seconds
 * lasts four steps. Two tests bypass the play and update the animator directly to look at its
 * state callbacks.
 */
using Quarl;
using Quarl.Animation;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Skins.SkinTestKit;

namespace Vuvuzod.Tests.Scenario.Skins;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, so tests that step the
/// engine cannot disturb one another's time; a further class of this kind needs the same attribute.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AnimatorPlayTests : HostedTest
{
    private static (ZNAUIPlayAnimator Play, Animator Animator, EventLog Log) SetUp(AnimatorController? controller)
    {
        var animator = AnimatorOn(new SceneObject("ui"), controller);
        var play = new ZNAUIPlayAnimator { animator = animator };
        play.Init();
        play.Setup();
        return (play, animator, new EventLog().Watch(play));
    }

    [Fact]
    public void The_state_callback_component_reports_each_entry_to_each_listener_once()
    {
        var animator = AnimatorOn(new SceneObject("ui"), PlayController());
        var smb = animator.GetBehaviour<ZNASMB>()!;
        var entered = new List<string>();
        var exited = new List<string>();
        // Held in variables because the loop below must remove the very delegate it added; a
        // lambda written anew at the removal would match nothing, and the second round would
        // register it twice.
        ZNASMB.OnStateEnterCall onEnter = info => entered.Add(info.Name);
        ZNASMB.OnStateExitCall onExit = info => exited.Add(info.Name);

        animator.Play("Enter");
        // A zero-length update passes no time, so the animator stays in Enter; that is why Enter
        // is the first name in the exited list later.
        animator.Update(0f);
        Assert.Empty(entered);          // nobody listens: nothing happens

        // Owners remove before they add, so a second subscription after a clean-up still counts once.
        for (int i = 0; i < 2; i++)
        {
            smb.stateEnterCallback -= onEnter;
            smb.stateEnterCallback += onEnter;
            smb.stateExitCallback -= onExit;
            smb.stateExitCallback += onExit;
        }
        // The third argument starts Exit at its end, so one zero-length update both enters Exit
        // and leads on to Idle. That gives two entries (Exit, Idle) and two exits (Enter, Exit).
        animator.Play("Exit", 0, 1f);
        animator.Update(0f);
        Assert.Equal(["Exit", "Idle"], entered);
        Assert.Equal(["Enter", "Exit"], exited);
    }

    [Fact]
    public void Entering_follows_the_animator_from_Enter_to_Entered_and_exiting_back_to_Idle()
    {
        var (play, _, log) = SetUp(PlayController(enterSeconds: 0.5f, exitSeconds: 0.25f));

        Assert.True(play.EnterPlay(false, null));
        Assert.Equal(["Idle>Enter"], log.Events);     // the report arrives before the call returns
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        // A play that is already entering refuses a second enter, and fast forward does not
        // override that.
        Assert.False(play.EnterPlay(false, null));
        Assert.False(play.EnterPlay(true, null));

        _host.Step(3);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
        _host.Step(1);                                 // half a second: the controller leads on to "Entered"
        Assert.Equal(["Idle>Enter", "Enter>Entered"], log.Events);
        Assert.False(play.EnterPlay(false, null));

        log.Clear();
        Assert.True(play.ExitPlay(false));
        Assert.Equal(["Entered>Exit"], log.Events);
        Assert.False(play.ExitPlay(false));
        // Two steps make the 0.25 seconds of the exit state, after which the controller returns to
        // Idle.
        _host.Step(2);
        Assert.Equal(["Entered>Exit", "Exit>Idle"], log.Events);
        Assert.False(play.ExitPlay(true));
        Assert.Empty(_log.Errors);
    }

    [Fact]
    public void A_fast_forwarded_enter_or_exit_is_over_before_the_call_returns()
    {
        var (play, _, log) = SetUp(PlayController());

        Assert.True(play.EnterPlay(true, null));
        // With fast forward the first event names Enter as the last state as well, unlike the
        // Idle>Enter of a timed enter. Listeners that wait for the end should therefore look at
        // the current state, not count events.
        Assert.Equal(["Enter>Enter", "Enter>Entered"], log.Events);
        Assert.True(play.ExitPlay(true));
        Assert.Equal(["Enter>Enter", "Enter>Entered", "Exit>Exit", "Exit>Idle"], log.Events);
        Assert.Equal(ZNAUIPlayState.Idle, play.CurrentPlayState);
    }

    [Fact]
    public void A_controller_that_never_leads_on_keeps_the_play_entering()
    {
        var (play, _, log) = SetUp(PlayController(enterLeadsOn: false));
        play.EnterPlay(false, null);
        // Twenty steps are 2.5 seconds. The play has no time limit of its own here: Entered comes
        // only from the animator's report.
        _host.Step(20);
        Assert.Equal(["Idle>Enter"], log.Events);
        Assert.Equal(ZNAUIPlayState.Enter, play.CurrentPlayState);
    }

    [Fact]
    public void Set_up_after_a_clean_up_goes_to_Idle_unheard_and_hears_the_next_play()
    {
        var (play, _, log) = SetUp(PlayController());
        play.EnterPlay(true, null);
        play.Cleanup();
        // Cleared after the clean-up, so the empty list below speaks for the set-up alone.
        log.Clear();
        play.Setup();
        Assert.Empty(log.Events);
        Assert.Equal(ZNAUIPlayState.Idle, play.CurrentPlayState);
        play.EnterPlay(true, null);
        Assert.Equal(["Enter>Enter", "Enter>Entered"], log.Events);   // registered once, not twice
    }

    /// <summary>
    /// These strings are also the keys of both switches in the test; "no animator" has no arm of
    /// its own and takes the default, null.
    /// </summary>
    public static TheoryData<string> UnheardCases => new() { "no animator", "no state callback component", "no such state" };

    [Theory]
    [MemberData(nameof(UnheardCases))]
    public void A_play_that_cannot_hear_its_animator_logs_why_and_completes_by_itself(string fault)
    {
        // The "bare" controller does carry the callback component but has only an Idle state, so
        // the missing Enter state is the one thing wrong with it.
        AnimatorController? controller = fault switch
        {
            "no state callback component" => PlayController(withSmb: false),
            "no such state" => new AnimatorController("bare").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Idle")).AddBehaviour<ZNASMB>()),
            _ => null,
        };
        // Built by hand because SetUp always assigns an animator, and one case needs it left
        // unset.
        var play = new ZNAUIPlayAnimator();
        if (controller is not null) play.animator = AnimatorOn(new SceneObject("ui"), controller);
        play.Setup();
        var log = new EventLog().Watch(play);

        // No step follows: although fast forward is off, the play reports both start and end
        // inside the call, so a caller waiting for Entered is not left hanging.
        Assert.True(play.EnterPlay(false, null));
        Assert.Equal(["Idle>Enter", "Enter>Entered"], log.Events);
        Assert.True(play.ExitPlay(false));
        Assert.Equal(["Idle>Enter", "Enter>Entered", "Entered>Exit", "Exit>Idle"], log.Events);
        // Having no animator at all is accepted silently, while an animator that lacks a needed
        // piece logs an error.
        var expected = fault switch
        {
            "no state callback component" => "[ZNAUIPlayAnimator] Missing SMB!",
            "no such state" => "[ZNAUIPlayAnimator] Missing state Enter!",
            _ => null,
        };
        if (expected is null) Assert.Empty(_log.Errors);
        else Assert.Contains(expected, _log.Errors);
    }

    [Fact]
    public void An_animator_state_of_another_name_counts_as_Idle_and_the_names_come_in_value_order()
    {
        var layer = new AnimatorLayer("Base").AddState(new AnimatorState("Idle")).AddState(new AnimatorState("Blink"));
        layer.AddBehaviour<ZNASMB>();
        var animator = AnimatorOn(new SceneObject("ui"), new AnimatorController("odd").AddLayer(layer));
        var seen = new List<ZNAUIPlayState>();
        // The conversion goes by the state's name; "Blink" matches no play state and falls back to
        // Idle instead of failing.
        animator.GetBehaviour<ZNASMB>()!.stateEnterCallback += info => seen.Add(ZNAUIPlayUtil.ToUIPlayState(info));
        animator.Play("Blink");
        animator.Update(0f);
        Assert.Equal([ZNAUIPlayState.Idle], seen);
        Assert.Equal(["Idle", "Enter", "Entered", "Exit"], ZNAUIPlayUtil.GetUIPlayStateNames());
    }

    [Fact]
    public void Speed_factor_and_duration_come_from_the_animator()
    {
        var (play, animator, _) = SetUp(PlayController(enterSeconds: 0.5f));
        play.SetSpeedFactor(2f);
        Assert.Equal(2f, animator.Speed);
        play.EnterPlay(false, null);
        // The duration is the state's own length and is not divided by the speed factor: it stays
        // 0.5 although the enter now takes 0.25 seconds.
        Assert.Equal(0.5f, play.GetDuration());
        _host.Step(2);                                // a quarter second at double speed ends the enter
        Assert.Equal(ZNAUIPlayState.Entered, play.CurrentPlayState);

        // NaN is refused with one logged error, and the earlier factor of 2 stays in force.
        play.SetSpeedFactor(float.NaN);
        Assert.Equal(2f, animator.Speed);
        Assert.Single(_log.Errors);
        Assert.Equal(0f, new ZNAUIPlayAnimator().GetDuration());
    }
}
