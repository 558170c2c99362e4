/*
 * Tests a switch that moves a slider between 0 on the left and 1 on the right and reports each
 * finished slide through onSlided, with true for left. The constructor wires the switch to a
 * slider and an inner button, and m_events collects the reports. Instant slides end within the
 * call, while animated ones need host steps, or are ended early by an instant slide or by
 * disabling.
 */
using Quarl;
using Quarl.UI;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

[Collection(EngineCollection.Name)]
public sealed class SlideButtonTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly ZNLUISlideButton m_slide;
    private readonly Slider m_slider;
    private readonly Button m_inner;
    private readonly List<bool> m_events = new();

    public SlideButtonTests()
    {
        var obj = new SceneObject("switch");
        // An active object would wake the component inside AddComponent, before its slider and
        // button are set.
        obj.SetActive(false);
        m_slide = obj.AddComponent<ZNLUISlideButton>();
        m_slider = new SceneObject("bar").AddComponent<Slider>();
        m_inner = new SceneObject("inner").AddComponent<Button>();
        // Waking removes this listener and puts the switch's own in its place. If it stayed, a
        // click would add false at once and the click test would not find an empty list.
        m_inner.OnClick.AddListener(() => m_events.Add(false));
        m_slide.m_slider = m_slider;
        m_slide.m_button = m_inner;
        obj.SetActive(true);
        m_slide.onSlided.AddListener(m_events.Add);
    }

    public void Dispose()
    {
        // The tween manager is static, so a slide left running would carry on into the next test.
        Quarl.Tweening.TweenManager.Main.KillAll();
        m_host.Dispose();
    }

    [Fact]
    public void WakingTakesOverTheInnerButtonAndStartsOnTheLeft()
    {
        Assert.Equal(1, m_inner.OnClick.ListenerCount);
        Assert.True(m_slide.IsOnLeft);
        Assert.Equal(0f, m_slider.Value);
    }

    [Fact]
    public void TheFirstSlideAfterEnablingAlwaysRunsAndARepeatDoesNothing()
    {
        // The switch is already on the left, yet the first slide to the left still runs and
        // reports. Only the second call counts as a repeat.
        m_slide.Slide(true, true);
        m_slide.Slide(true, true);
        Assert.Equal([true], m_events);
        m_slide.Switch(true);
        Assert.Equal([true, false], m_events);
        Assert.Equal(1f, m_slider.Value);
    }

    [Fact]
    public void AnInstantSlideThatCutsAnAnimatedOneGivesTheInnerButtonItsStateBack()
    {
        m_slide.Slide(false, false);
        Assert.False(m_inner.Interactable);
        m_slide.Slide(false, true);
        Assert.False(m_slide.IsOnLeft);
        Assert.Equal(1f, m_slider.Value);
        Assert.True(m_inner.Interactable);
        // The extra frames would let a leftover animation show itself; a single event proves that
        // the cut slide does not report as well.
        m_host.Step(30);
        Assert.True(m_inner.Interactable);
        Assert.Equal([false], m_events);
    }

    [Fact]
    public void AClickDuringASlideIsIgnoredAndTheSideIsSetWhenTheSlideEnds()
    {
        m_inner.OnClick.Invoke();
        Assert.False(m_slide.IsInteractable());
        Assert.False(m_inner.Interactable);
        m_inner.OnClick.Invoke();
        // The first click has started a slide, but its report comes only at the end, so nothing is
        // recorded yet.
        Assert.Empty(m_events);
        m_host.Step(40);
        Assert.Equal([false], m_events);
        Assert.Equal(1f, m_slider.Value);
        Assert.True(m_inner.Interactable);
        Assert.True(m_slide.IsInteractable());
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheListenersAfterItStillHearTheSlide()
    {
        var slide = new SceneObject("other").AddComponent<ZNLUISlideButton>();
        slide.m_slider = new SceneObject("bar2").AddComponent<Slider>();
        var heard = new List<bool>();
        slide.onSlided.AddListener(_ => throw new InvalidOperationException("listener broke"));
        slide.onSlided.AddListener(heard.Add);
        // Remembers how many errors the host already has, so that only those raised by the slide
        // are counted.
        int errors = m_host.Errors.Count;
        slide.Slide(false, true);
        Assert.Equal([false], heard);
        Assert.False(slide.IsOnLeft);
        Assert.Contains("listener broke", Assert.Single(m_host.Errors.Skip(errors)));
    }

    [Fact]
    public void DisablingCompletesARunningSlide()
    {
        m_slide.Slide(false, false);
        // No frame is stepped: disabling itself finishes the slide and reports it.
        m_slide.Enabled = false;
        Assert.Equal([false], m_events);
        Assert.False(m_slide.IsOnLeft);
    }

    [Fact]
    public void WithoutASliderEverySlideLogsAndStillChangesSide()
    {
        m_slide.m_slider = null;
        using var log = LogCapture.Start();
        // Although asked to animate, this slide ends within the call, since there is no slider to
        // move.
        m_slide.Slide(false, false);
        m_slide.Slide(true, true);
        Assert.Equal([false, true], m_events);
        Assert.Equal(["[ZNLUISlideButton] Missing slider", "[ZNLUISlideButton] Missing slider"], log.Errors);
    }
}
