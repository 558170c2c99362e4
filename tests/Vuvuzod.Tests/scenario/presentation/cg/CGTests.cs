/*
 * Drives a CG host through prepare, enter and exit, for CGs cloned from a template and for simple
 * pictures shown in one shared Image. The constructor builds a small canvas tree with the host,
 * its image and its flare shield, and Template and Section make the input for each case. Time
 * moves when a test steps the world's host, which lets animation events and fades run. Several
 * tests start a new CG while the old one is still leaving, and check that the old exit calls back
 * once and leaves the new CG's state alone.
 */
using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Presentation.CG;

[Collection(EngineCollection.Name)]
public sealed class CGTests : IDisposable
{
    private readonly StageWorld _w = new();
    private readonly ZNACGCtrl _host;
    private readonly Image _image;
    private readonly SceneObject _shield;

    public CGTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("CGHost");
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        // The object stays inactive until the image and the shield are assigned, so the host is
        // activated and set up with both in place.
        obj.SetActive(false);
        _host = obj.AddComponent<ZNACGCtrl>();
        var imageObj = new SceneObject("SimpleCG");
        imageObj.AddComponent<RectTransform>().SetParent(obj.Transform, false);
        _image = imageObj.AddComponent<Image>();
        _shield = new SceneObject("FlareShield");
        _host.SimpleCGImage = _image;
        _host.FlareShield = _shield;
        obj.SetActive(true);
        _host.Setup();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A CG template; with an animator its "Exit" state lasts <paramref name="exitSeconds"/> and reports
    /// the exit by an animation event at its end, and its play-in lasts half a second and reports its end.
    /// </summary>
    private static ZNACG Template(string name, bool animated = false, float exitSeconds = 0.5f, string? module = StageWorld.TemplateCtrl)
    {
        var cg = StageWorld.Template<ZNACG>(name, module);
        cg.SceneObject.AddComponent<RectTransform>();
        // Without an animator there are no clips to report an end, so exitSeconds has no effect
        // and an exit completes inside ExitCG.
        if (!animated) return cg;
        var layer = new AnimatorLayer("Base") { DefaultState = "In" };
        // Both events sit at the very end of their clips, so a test has to step the full length
        // before the CG reports. "In" is the default state, so it plays without being asked for.
        layer.AddState(new AnimatorState("In", new AnimationClip("in") { Length = 0.5f }.AddEvent(new AnimationEvent(0.5f, "CGEnd"))))
            .AddState(new AnimatorState("Exit", new AnimationClip("out") { Length = exitSeconds }.AddEvent(new AnimationEvent(exitSeconds, "CGExited"))));
        var controller = new AnimatorController("cg").AddLayer(layer);
        controller.Validate();
        var animator = cg.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        cg.animator = animator;
        return cg;
    }

    private static Sprite Picture(string name) => Sprite.FromTexture(new Texture2D(4, 4), new Vector2(0.5f), 100, name);

    /// <summary>
    /// Called without arguments this gives a section with neither a template nor a picture, which
    /// the host treats as nothing to show.
    /// </summary>
    private static ZNAScriptSection Section(ZNACG? prefab = null, Sprite? simple = null, bool fadeIn = true, bool fadeOut = true) =>
        new() { prefabCG = prefab, simpleCG = simple, playSimpleCGEnter = fadeIn, playSimpleCGExit = fadeOut };

    [Fact]
    public void A_template_CG_is_prepared_inactive_plays_until_it_reports_its_end_and_is_released_at_the_next_enter()
    {
        var template = Template("heron_cg", animated: true);
        int prepared = 0, ended = 0, exited = 0;
        // Both kinds of CG are set here so that the test can see which one the host picks.
        var section = Section(template, Picture("ignored"));
        _host.PrepareCG(section, () => prepared++);
        var cg = _host.CurrentCG!;
        Assert.Equal(1, prepared);
        // The host works on a clone parented to itself; the template stays untouched and can be
        // used again.
        Assert.NotSame(template, cg);
        Assert.Same(_host.Transform, cg.Transform.Parent);
        // Between prepare and enter the clone is inactive and its animator disabled, so the
        // play-in can't start early. The shield is already up by then.
        Assert.False(cg.SceneObject.ActiveSelf);
        Assert.False(cg.animator!.Enabled);
        Assert.True(_shield.ActiveSelf);
        Assert.Null(_image.Sprite);                     // a template CG wins over a simple one

        Assert.True(_host.EnterCG(section, () => ended++));
        Assert.True(cg.SceneObject.ActiveSelf);
        Assert.True(_host.IsPlaying);
        // Six steps cover the half-second clip, so the CGEnd event at 0.5 has fired and IsPlaying
        // has dropped.
        _w.Host.Step(6);
        Assert.Equal(1, ended);
        Assert.False(_host.IsPlaying);

        Assert.True(_host.ExitCG(() => exited++));
        Assert.True(_host.IsExiting);
        _w.Host.Step(6);
        Assert.Equal(1, exited);
        Assert.False(_host.IsExiting);
        Assert.Same(cg, _host.LastCG);
        Assert.True(EngineObject.IsAlive(cg));           // stays in its exit pose until the next enter

        // Preparing an empty section doesn't release the old CG. The following EnterCG does, even
        // though it returns false because there is nothing to play.
        _host.PrepareCG(Section(), null);
        Assert.False(_host.EnterCG(Section(), null));
        // The release shows after one more step, so the liveness check has to come after it.
        _w.Host.Step(1);
        Assert.False(EngineObject.IsAlive(cg));
        // The trace fixes the order of the controller's hooks: OnEnded comes before Exit, OnExit
        // follows when the exit animation has reported, and OnReleased comes last, at the next
        // enter.
        Assert.Equal(["heron_cg(Clone):Prepare:1", "heron_cg(Clone):Play", "heron_cg(Clone):OnEnded", "heron_cg(Clone):Exit",
            "heron_cg(Clone):OnExit", "heron_cg(Clone):OnReleased"], _w.Calls);
    }

    [Fact]
    public void A_CG_without_animator_exits_before_ExitCG_returns()
    {
        _host.PrepareCG(Section(Template("still")), null);
        // EnterCG plays what PrepareCG has stored, so a template CG can be entered with a null
        // section.
        _host.EnterCG(null, null);
        bool exited = false;
        Assert.True(_host.ExitCG(() => exited = true));
        // Checked without a step in between: the callback has already run when ExitCG returns, and
        // the shield is down as well.
        Assert.True(exited);
        Assert.False(_host.IsExiting);
        Assert.False(_shield.ActiveSelf);
    }

    [Fact]
    public void A_controller_that_holds_the_prepare_holds_the_host_until_it_answers()
    {
        _w.Lua("templateMode = 'later'");
        bool prepared = false;
        _host.PrepareCG(Section(Template("slow")), () => prepared = true);
        Assert.False(prepared);
        // Answers the Prepare that the controller has kept; until then the host passes no
        // completion on to its caller.
        _w.Finish("Prepare");
        Assert.True(prepared);
    }

    [Fact]
    public void A_controller_without_Prepare_is_logged_and_the_prepare_completes_at_once()
    {
        bool prepared = false;
        // A controller lacking Prepare must not stall the scenario, so the host completes the step
        // itself and the gap shows up in the log.
        _host.PrepareCG(Section(Template("forgetful", module: "stage/NoPrepareCtrl")), () => prepared = true);
        Assert.True(prepared);
        Assert.Contains(_w.Log.Errors, l => l.Contains("Lua function is not found") && l.Contains("Prepare"));
    }

    /// <summary>
    /// The seconds value is used in the fading case; the case without a fade returns from the test
    /// before the timing check.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void A_simple_CG_fades_in_from_nothing_over_half_a_second_or_shows_at_once(bool fadeIn, float seconds)
    {
        var picture = Picture("dawn_cg");
        var section = Section(simple: picture, fadeIn: fadeIn);
        _host.PrepareCG(section, null);
        // Prepare already puts the sprite in the image but leaves the image's object inactive, so
        // the picture can't be seen before EnterCG.
        Assert.Same(picture, _image.Sprite);
        Assert.False(_image.SceneObject.ActiveSelf);
        Assert.True(_shield.ActiveSelf);
        bool ended = false;
        float start = Quarl.GameTime.Time;
        Assert.True(_host.EnterCG(section, () => ended = true));
        Assert.True(_image.SceneObject.ActiveSelf);
        if (!fadeIn)
        {
            // Without a fade the end is reported inside EnterCG and the picture is at full alpha,
            // with no step taken.
            Assert.True(ended);
            Assert.Equal(1f, _image.Color.A);
            return;
        }
        Assert.Equal(0f, _image.Color.A);
        Assert.True(_w.Host.RunUntil(() => ended, 20));
        // For 0.5 seconds the window is 0.49 to 0.63. The upper slack is there because the end is
        // noticed on a whole step, which can fall a little after the exact time.
        Assert.InRange(Quarl.GameTime.Time - start, seconds - 0.01f, seconds + 0.13f);
        Assert.Equal(1f, _image.Color.A);
    }

    [Fact]
    public void Fading_in_and_out_each_take_their_own_setting_and_no_fade_out_takes_the_picture_away_at_once()
    {
        // Two different values, 0.25 and 1, so that a mix-up of the settings would show: the
        // fade-in ends within 3 steps, while the fade-out is still running after 6 and ends within
        // 4 more.
        _host.SimpleCGFadeInDuration = 0.25f;
        _host.SimpleCGFadeOutDuration = 1f;
        var section = Section(simple: Picture("a"));
        _host.PrepareCG(section, null);
        _host.EnterCG(section, null);
        Assert.True(_w.Host.RunUntil(() => !_host.IsPlaying, 3));
        bool exited = false;
        _host.ExitCG(() => exited = true);
        _w.Host.Step(6);
        Assert.False(exited);
        Assert.True(_w.Host.RunUntil(() => exited, 4));
        Assert.Null(_image.Sprite);

        var plain = Section(simple: Picture("b"), fadeOut: false);
        _host.PrepareCG(plain, null);
        _host.EnterCG(plain, null);
        exited = false;
        // With the fade-out turned off the exit is complete when the call returns, and the image's
        // object is inactive. A second ExitCG then finds nothing and returns false.
        Assert.True(_host.ExitCG(() => exited = true));
        Assert.True(exited);
        Assert.False(_image.SceneObject.ActiveSelf);
        Assert.False(_host.ExitCG(null));               // nothing left to take away
    }

    [Fact]
    public void The_old_CG_s_late_exit_leaves_the_new_simple_CG_as_its_prepare_left_it_and_still_calls_back_once()
    {
        var old = Template("old", animated: true, exitSeconds: 0.5f);
        _host.PrepareCG(Section(old), null);
        _host.EnterCG(null, null);
        _w.Host.Step(6);
        int exited = 0;
        _host.ExitCG(() => exited++);                    // the switch does not wait for it

        var picture = Picture("new");
        var next = Section(simple: picture);
        // The new picture is prepared while the old exit clip is still running, so two CGs
        // overlap: one leaving, one waiting to enter.
        _host.PrepareCG(next, null);
        _w.Host.Step(6);                                 // the old exit ends now

        Assert.Equal(1, exited);
        // The late exit must not do the usual clearing, since the image and the shield now belong
        // to the new CG. Otherwise the sprite would be null and the shield down before the new
        // picture was even entered.
        Assert.Same(picture, _image.Sprite);
        Assert.True(_shield.ActiveSelf);
        bool ended = false;
        Assert.True(_host.EnterCG(next, () => ended = true));
        Assert.True(_image.SceneObject.ActiveSelf);
        Assert.True(_host.IsPlaying);
        Assert.True(_w.Host.RunUntil(() => ended, 8));
        Assert.Same(picture, _image.Sprite);
        // Counted again after the new CG has played, so a second callback from the old one would
        // be caught.
        Assert.Equal(1, exited);
    }

    [Fact]
    public void An_old_CG_released_before_its_exit_ended_calls_its_exit_back_then_and_leaves_the_new_one_playing()
    {
        // Five seconds keeps the exit event from firing before the old CG is released, so the
        // callback has to come from the release itself.
        var old = Template("old", animated: true, exitSeconds: 5f);
        _host.PrepareCG(Section(old), null);
        _host.EnterCG(null, null);
        int exited = 0;
        _host.ExitCG(() => exited++);
        var next = Template("next", animated: true);
        _host.PrepareCG(Section(next), null);
        var nextCG = _host.CurrentCG!;
        // Preparing the next template leaves the old exit running, because each template CG has a
        // clone of its own and the two can exist side by side.
        Assert.Equal(0, exited);
        _host.EnterCG(null, null);                       // releases the old one
        Assert.Equal(1, exited);
        Assert.True(_host.IsPlaying);
        // The flags describe the new CG: the old one's forced exit must not leave IsExiting set or
        // clear IsPlaying.
        Assert.False(_host.IsExiting);
        Assert.Same(nextCG, _host.CurrentCG);
        _w.Host.Step(50);
        Assert.Equal(1, exited);
    }

    [Fact]
    public void A_simple_CG_replaced_during_its_fade_out_calls_its_exit_back_and_the_new_picture_stays()
    {
        _host.SimpleCGFadeOutDuration = 2f;
        var first = Section(simple: Picture("first"), fadeIn: false);
        _host.PrepareCG(first, null);
        _host.EnterCG(first, null);
        int exited = 0;
        _host.ExitCG(() => exited++);
        var second = Picture("second");
        // Simple CGs share one Image, so the old fade-out can't go on beside a new picture.
        // Preparing ends it and calls the exit back there and then, where a template CG's exit
        // waits for the next enter.
        _host.PrepareCG(Section(simple: second), null);
        Assert.Equal(1, exited);
        // Steps on through the time the 2-second fade would have taken, to show that it no longer
        // clears the sprite, lowers the shield or calls back again.
        _w.Host.Step(30);
        Assert.Equal(1, exited);
        Assert.Same(second, _image.Sprite);
        Assert.True(_shield.ActiveSelf);
    }

    [Fact]
    public void Nothing_to_show_or_take_away_calls_back_at_once_with_false()
    {
        bool prepared = false, ended = false, exited = false;
        // A null section still runs the completion, and the same holds for enter and exit, which
        // return false as well. A caller may therefore wait for the callback in either case and
        // read the result to learn whether anything was there.
        _host.PrepareCG(null, () => prepared = true);
        Assert.True(prepared);
        Assert.False(_host.EnterCG(null, () => ended = true));
        Assert.True(ended);
        Assert.False(_host.ExitCG(() => exited = true));
        Assert.True(exited);
        Assert.False(_shield.ActiveSelf);
    }
}
