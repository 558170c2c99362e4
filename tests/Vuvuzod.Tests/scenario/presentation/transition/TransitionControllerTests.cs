/*
 * Follows ZNATransitionController through a transition: Prepare picks the skin, StartTransition
 * announces the start, the skin enters, half way is announced, the skin exits and the end is
 * announced. The skin is a Lua-driven template from SkinWorld; with skinMode 'later' its steps
 * stay open until Finish answers them, which lets a test look in between. Listen writes the
 * controller's callbacks to _heard, while _w.Calls holds what the skin was asked to do. Numbers
 * has to come before Prepare, because it writes to the template the skin is requested from.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.Transition;

[Collection(EngineCollection.Name)]
public sealed class TransitionControllerTests : IDisposable
{
    private readonly SkinWorld _w = new();
    private readonly ZNATransitionController _ctrl;
    private readonly ZNAUISkin _template;
    private readonly List<string> _heard = new();

    public TransitionControllerTests()
    {
        ZNAStageTypes.RegisterLua(_w.Game.Lua.Binder);
        _template = _w.Template("Cover");
        _ctrl = new SceneObject("Transitions").AddComponent<ZNATransitionController>();
        // The requester knows one name and returns null for others, which is how a test gets a
        // transition without a skin.
        _ctrl.skinPrefabRequester = name => name == "Cover" ? _template : null;
        _ctrl.Setup(null);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A null argument leaves its entry out altogether, so a missing number can be told apart from
    /// a 0.
    /// </summary>
    private void Numbers(float? exitLast, float? enterNext)
    {
        var numbers = new List<ZNLViewNumberValuePair>();
        if (exitLast is { } a) numbers.Add(new ZNLViewNumberValuePair { name = "EXIT_LAST_SECTION_ON_HALF_WAY", number = a });
        if (enterNext is { } b) numbers.Add(new ZNLViewNumberValuePair { name = "ENTER_NEXT_SECTION_ON_HALF_WAY", number = b });
        _template.m_preSetupNumbers = numbers.ToArray();
    }

    /// <summary>
    /// The speed of 2 is what shows up at the end of the "EnterSkin:false:2" and "ExitSkin:false:2"
    /// entries.
    /// </summary>
    private void Prepare(string? name = "Cover")
    {
        var p = new ZNACorePlayer.RuntimePlayParams();
        p.Cleanup();
        p.sectionInheritance.transition = name;
        p.sectionInheritance.transitionSpeed = 2f;
        _ctrl.Prepare(null, p, null, null);
    }

    /// <summary>
    /// The controller waits at the start and at half way until go is called; with the defaults that
    /// happens inside the callback. The end entry also records IsTransiting, to show that the flag
    /// is already cleared when subscribers hear of the end.
    /// </summary>
    private void Listen(bool start = true, bool proceed = true)
    {
        _ctrl.transitionWillStartCallback += (exitLast, go) =>
        {
            _heard.Add($"will start {exitLast}");
            if (start) go();
        };
        _ctrl.transitionHalfwayCallback += (exitLast, enterNext, go) =>
        {
            _heard.Add($"halfway {exitLast} {enterNext}");
            if (proceed) go();
        };
        _ctrl.transitionEndedCallback += enterNext => _heard.Add($"ended {enterNext} transiting {_ctrl.IsTransiting}");
        _ctrl.transitionFastForwardedCallback += () => _heard.Add("fast-forwarded");
    }

    /// <summary>
    /// 2 and 0.5 both leave the flag off, so neither "not zero" nor rounding will do as the test
    /// for it.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(1f, 1f, true, true)]
    [InlineData(2f, 0.5f, false, false)]
    [InlineData(0f, 1f, false, true)]
    public void A_half_way_flag_is_set_only_by_a_number_of_exactly_one(float? exitLast, float? enterNext, bool exitSet, bool enterSet)
    {
        Numbers(exitLast, enterNext);
        Assert.False(_ctrl.ExitLastSectionOnHalfway || _ctrl.EnterNextSectionOnHalfway);   // no skin: both false
        Prepare();
        // The controller counts as transiting from Prepare on, before StartTransition is called.
        Assert.True(_ctrl.IsTransiting);
        Assert.Equal(exitSet, _ctrl.ExitLastSectionOnHalfway);
        Assert.Equal(enterSet, _ctrl.EnterNextSectionOnHalfway);
    }

    [Fact]
    public void A_transition_hands_control_over_before_it_enters_at_half_way_and_when_it_has_exited()
    {
        Numbers(1f, 1f);
        Listen();
        _w.Lua("skinMode = 'later'");
        Prepare();
        _ctrl.StartTransition();
        Assert.Equal(["will start True"], _heard);
        Assert.Contains("Cover:EnterSkin:false:2", _w.Calls);
        // Answering the entry leads straight through half way to the exit, since the listener
        // calls go at once. The exit stays open, so the controller is still transiting.
        _w.Finish("EnterSkin");
        Assert.Equal("halfway True True", _heard[^1]);
        Assert.Contains("Cover:ExitSkin:false:2", _w.Calls);
        Assert.True(_ctrl.IsTransiting);
        _w.Finish("ExitSkin");
        Assert.Equal("ended True transiting False", _heard[^1]);
        Assert.False(_ctrl.IsTransiting);
    }

    [Fact]
    public void Without_subscribers_the_skin_enters_and_exits_by_itself()
    {
        Prepare();
        _ctrl.StartTransition();
        // A missing subscriber must not leave the transition waiting for a go that nobody can
        // give.
        Assert.Equal(["Cover:Setup", "Cover:PrepareSkin:nil:none", "Cover:EnterSkin:false:2", "Cover:ExitSkin:false:2"], _w.Calls);
        Assert.False(_ctrl.IsTransiting);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("NoSuchSkin")]
    public void Without_a_skin_to_play_the_transition_reports_it_was_fast_forwarded(string? name)
    {
        Listen();
        Prepare(name);
        _ctrl.StartTransition();
        // A null name and an unknown one end the same way: no start, half way or end is announced,
        // just the one fast-forward.
        Assert.Equal(["fast-forwarded"], _heard);
    }

    [Fact]
    public void A_skin_cleaned_up_before_it_reported_its_entry_ends_the_transition_at_once_without_enter_next()
    {
        Numbers(0f, 1f);
        Listen();
        _w.Lua("skinMode = 'later'");
        Prepare();
        _ctrl.StartTransition();
        _ctrl.Cleanup();
        // The skin's answer comes after the end was reported and must add nothing. The end says
        // False although the number is 1, because half way was not reached.
        _w.Finish("EnterSkin");
        Assert.Equal(["will start False", "ended False transiting False"], _heard);
    }

    [Fact]
    public void The_enter_next_flag_seen_at_half_way_is_the_one_the_end_reports()
    {
        Numbers(0f, 1f);
        Listen();
        _w.Lua("skinMode = 'later'");
        Prepare();
        _ctrl.StartTransition();
        _w.Finish("EnterSkin");
        Assert.Equal("halfway False True", _heard[^1]);
        // The flag is fixed at half way, so setting the number to 0 here must not change the True
        // reported at the end.
        _ctrl.CurrentSkin!.PreSetupNumber("ENTER_NEXT_SECTION_ON_HALF_WAY", 0f);   // Lua changes the skin's numbers meanwhile
        _w.Finish("ExitSkin");
        Assert.Equal("ended True transiting False", _heard[^1]);
    }

    [Fact]
    public void Start_and_continue_act_once_however_often_they_are_called()
    {
        Action? start = null, proceed = null;
        _ctrl.transitionWillStartCallback += (_, go) => start = go;
        _ctrl.transitionHalfwayCallback += (_, _, go) => proceed = go;
        Prepare();
        _ctrl.StartTransition();
        // The skin answers at once in this mode, so this call runs on to half way and fills
        // proceed before it returns. The repeated calls must not make the skin enter or exit
        // again.
        start!();
        start();
        proceed!();
        proceed();
        Assert.Single(_w.Calls, c => c.Contains("EnterSkin"));
        Assert.Single(_w.Calls, c => c.Contains("ExitSkin"));
    }

    [Fact]
    public void The_animator_transition_play_cannot_tell_its_duration()
    {
        var play = new SceneObject("play").AddComponent<ZNASceneTransition>();
        // The 0 comes with an error in the log, so it means "unknown" and not an instant
        // transition.
        Assert.Equal(0f, play.GetDuration());
        Assert.Contains("[ZNASceneTransition] Not implement yet!", _w.Log.Errors);
    }
}
