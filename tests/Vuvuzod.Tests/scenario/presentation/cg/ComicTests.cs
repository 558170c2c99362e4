/*
 * Runs a comic host through prepare, enter and exit, and watches the sentence box that a comic
 * squeezes while it is up. The constructor builds the host and a sentence whose top edge has a
 * known authored offset; Template adds a safe frame, an animator or neither. Preparing a comic
 * lowers the sentence's top by the height of its safe frame, and the end of the comic's stay
 * restores it. The tests also cover fast-forwarding and an old page whose exit overlaps the next
 * one.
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
public sealed class ComicTests : IDisposable
{
    private readonly StageWorld _w = new();
    private readonly ZNAComicCtrl _host;
    private readonly RectTransform _sentence;

    public ComicTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("ComicHost");
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        _host = obj.AddComponent<ZNAComicCtrl>();
        var text = new SceneObject("Sentence");
        _sentence = text.AddComponent<RectTransform>();
        _sentence.SetParent(canvas.Transform, false);
        _sentence.SetLayout(Vector2.Zero, new Vector2(1f, 0.3f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Set after SetLayout, whose zero size and position would otherwise replace it. The
        // expected offsets in the tests start from this -30.
        _sentence.OffsetMax = new Vector2(-40f, -30f);    // authored 30 below the top of its anchors
        _host.Setup();
    }

    public void Dispose() => _w.Dispose();

    private static ZNAComic Template(string name, float safeFrameHeight = -1f, float exitSeconds = 0f, string? module = StageWorld.TemplateCtrl)
    {
        var comic = StageWorld.Template<ZNAComic>(name, module);
        comic.SceneObject.AddComponent<RectTransform>();
        // A negative height means no safe frame at all, which leaves comic.safeFrame unset; zero
        // would still create one.
        if (safeFrameHeight >= 0f)
        {
            var frame = new SceneObject("SafeFrame");
            var rt = frame.AddComponent<RectTransform>();
            rt.SetParent(comic.Transform, false);
            rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100f, safeFrameHeight), Vector2.Zero);
            comic.safeFrame = rt;
        }
        // An exit time of zero leaves the comic without an animator, and its exit then completes
        // inside ExitComic.
        if (exitSeconds > 0f)
        {
            // Three panels come in one by one; the page leaves in exitSeconds and reports it at the end.
            var layer = new AnimatorLayer("Base") { DefaultState = "Panels" };
            layer.AddState(new AnimatorState("Panels", new AnimationClip("panels") { Length = 1.5f }.AddEvent(new AnimationEvent(1.5f, "ComicEnd"))))
                .AddState(new AnimatorState("Exit", new AnimationClip("out") { Length = exitSeconds }.AddEvent(new AnimationEvent(exitSeconds, "ComicExited"))));
            var controller = new AnimatorController("comic").AddLayer(layer);
            controller.Validate();
            var animator = comic.SceneObject.AddComponent<Animator>();
            animator.Controller = controller;
            comic.animator = animator;
        }
        return comic;
    }

    private static ZNAScriptSection Section(ZNAComic? comic) => new() { comic = comic };

    [Fact]
    public void A_comic_lowers_the_sentence_s_top_by_its_safe_frame_and_clearing_puts_it_back_where_it_was_authored()
    {
        _host.PrepareComic(Section(Template("page", safeFrameHeight: 200f)), _sentence, null);
        // The top goes from -30 to -30 - 200 = -230, while the x offset of -40 is left alone.
        Assert.Equal(new Vector2(-40f, -230f), _sentence.OffsetMax);
        Assert.Same(_sentence, _host.SqueezedSentence);
        _host.EnterComic(null, null);
        _host.ExitComic(false, null);                   // no animator: gone at once
        Assert.Equal(new Vector2(-40f, -30f), _sentence.OffsetMax);
        Assert.Null(_host.SqueezedSentence);

        _host.PrepareComic(Section(Template("plain")), _sentence, null);
        Assert.Equal(new Vector2(-40f, -30f), _sentence.OffsetMax);   // no safe frame: the box stays
        // Nothing was squeezed this time, so the cleanup must leave the authored offset as it is
        // and not add a height back.
        _host.Cleanup();
        Assert.Equal(new Vector2(-40f, -30f), _sentence.OffsetMax);
    }

    [Fact]
    public void A_comic_plays_its_panels_until_it_reports_its_end_and_its_exit_fast_forwarded_ends_at_once()
    {
        var template = Template("page", exitSeconds: 0.5f);
        bool ended = false, exited = false;
        _host.PrepareComic(Section(template), _sentence, null);
        var comic = _host.CurrentComic!;
        Assert.True(_host.EnterComic(null, () => ended = true));
        Assert.True(_host.IsPlaying);
        // Eight steps are still short of the 1.5-second panel clip, and up to six more bring its
        // ComicEnd event.
        _w.Host.Step(8);
        Assert.False(ended);
        Assert.True(_w.Host.RunUntil(() => ended, 6));
        Assert.False(_host.IsPlaying);

        // The first argument asks for a fast-forward, so the half-second exit clip reaches its
        // ComicExited event inside this call and no step is needed.
        Assert.True(_host.ExitComic(true, () => exited = true));
        Assert.True(exited);                            // a thousand seconds in one step end every animation
        Assert.False(_host.IsExiting);
        Assert.Same(comic, _host.LastComic);
        Assert.Contains("page(Clone):Fastforward", _w.Calls);
    }

    [Fact]
    public void An_exit_that_ends_inside_Exit_is_not_fast_forwarded_afterwards()
    {
        _host.PrepareComic(Section(Template("quick")), _sentence, null);
        _host.EnterComic(null, null);
        bool exited = false;
        // There is no animator, so the exit is already over when the fast-forward would be due; it
        // is skipped and leaves no Fastforward call in the trace.
        Assert.True(_host.ExitComic(true, () => exited = true));
        Assert.True(exited);
        Assert.DoesNotContain("quick(Clone):Fastforward", _w.Calls);
        // The first exit has left no current comic, so a second one reports false.
        Assert.False(_host.ExitComic(false, null));
    }

    [Fact]
    public void An_old_comic_s_late_exit_leaves_the_new_comic_s_squeeze_and_flags_and_calls_back_once()
    {
        _host.PrepareComic(Section(Template("old", safeFrameHeight: 100f, exitSeconds: 1f)), _sentence, null);
        _host.EnterComic(null, null);
        int exited = 0;
        _host.ExitComic(false, () => exited++);
        _host.PrepareComic(Section(Template("new", safeFrameHeight: 300f, exitSeconds: 1f)), _sentence, null);
        // The new squeeze starts from the authored top: -30 - 300 = -330. Had it started from the
        // old comic's -130, the result would be -430.
        Assert.Equal(new Vector2(-40f, -330f), _sentence.OffsetMax);
        _host.EnterComic(null, null);                   // releases the old page: its exit is over
        Assert.Equal(1, exited);
        Assert.True(_host.IsPlaying);
        // Goes past the second the old exit would have taken, to show that it neither calls back
        // again nor lifts the new comic's squeeze.
        _w.Host.Step(20);
        Assert.Equal(1, exited);
        Assert.Equal(new Vector2(-40f, -330f), _sentence.OffsetMax);
    }

    [Fact]
    public void Fast_forward_jumps_the_animator_a_thousand_seconds_and_tells_Lua()
    {
        // The sentence may be null; the comic then plays with no box to squeeze.
        _host.PrepareComic(Section(Template("page", exitSeconds: 0.5f)), null, null);
        var comic = _host.CurrentComic!;
        bool ended = false;
        _host.EnterComic(null, () => ended = true);
        // Called on the comic itself while its panels play: the jump passes the ComicEnd event at
        // 1.5 seconds, so the end is reported before the call returns.
        comic.Fastforward();
        Assert.True(ended);
        Assert.Contains("page(Clone):Fastforward", _w.Calls);
    }
}
