/*
 * Checks how ZNLUIGraphicAgent picks a play for each situation of a control, and how fades and
 * batch graphics behave. Agent builds a button with an agent while the object is inactive, lets
 * the test assign plays, and then activates it, which starts the enable play if there is one.
 * ProbePlay stands in for a real play: it records Play and Stop calls and holds the finish
 * callback until the test calls Finish, so a test controls when the agent may move on. Real fades
 * are driven by stepping the host, 0.05 seconds a frame.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>The graphic agent's plays for each situation of a control, fade plays and batch graphics.</summary>
[Collection(EngineCollection.Name)]
public sealed class GraphicPlayTests : IDisposable
{
    private readonly WidgetWorld m_world = new(frameTime: 0.05);

    public void Dispose() => m_world.Dispose();

    /// <summary>A play that records what it was asked and finishes when the test says so.</summary>
    private sealed class ProbePlay : ZNLUIGraphicPlayBase
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// The callback of the play now running; null before a play, after Stop and after Finish,
        /// in which case Finish does nothing.
        /// </summary>
        public ZNLUIGraphicPlayEvent? Pending;
        public string Label = "";

        public override void Play(ZNLUIGraphicAgent graphicAgent, ZNLUIGraphicPlayEvent? playFinished)
        {
            Calls.Add("play " + Label);
            Pending = playFinished;
        }

        public override void Stop(ZNLUIGraphicAgent graphicAgent)
        {
            Calls.Add("stop " + Label);
            Pending = null;
        }

        public void Finish()
        {
            // Pending is cleared before the call because the callback may make the agent start
            // this same play again; clearing it afterwards would lose the new callback.
            var p = Pending;
            Pending = null;
            p?.Invoke(this);
        }
    }

    /// <summary>
    /// The plays must be in place before the object is activated, since activation is what makes
    /// the agent look for its enable play.
    /// </summary>
    private (ZNLUIGraphicAgent Agent, Button Button, Image Image) Agent(Action<ZNLUIGraphicAgent> setUp)
    {
        var image = m_world.Add<Image>("button", Vector2.Zero, new Vector2(200, 80));
        var go = image.SceneObject;
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        var agent = go.AddComponent<ZNLUIGraphicAgent>();
        agent.m_selectable = button;
        agent.m_graphics = [image];
        setUp(agent);
        go.SetActive(true);
        return (agent, button, image);
    }

    private static ProbePlay Probe(ZNLUIGraphicAgent agent, string name)
    {
        var play = agent.SceneObject.AddComponent<ProbePlay>();
        play.Label = name;
        return play;
    }

    /// <summary>
    /// The control cannot be used from activation until the fade has ended, and the normal play
    /// waits for that end. After three frames, 0.15 seconds, the fade is still under way; after
    /// seven, 0.35 seconds, it is over.
    /// </summary>
    [Fact]
    public void Enabling_fades_the_control_in_while_it_cannot_be_used_and_then_plays_the_normal_play()
    {
        ProbePlay? normal = null;
        var (agent, button, image) = Agent(a =>
        {
            a.m_enablePlay = a.SceneObject.AddComponent<ZNLUIGraphicPlayFade>();
            normal = Probe(a, "normal");
            a.m_normalPlay = normal;
        });
        Assert.False(button.Interactable);
        Assert.Equal(0f, image.Color.A, 3);
        m_world.Host.Step(3);
        Assert.False(button.Interactable);
        Assert.InRange(image.Color.A, 0.01f, 0.99f);
        Assert.Empty(normal!.Calls);
        m_world.Host.Step(4);
        Assert.True(button.Interactable);
        Assert.Equal(1f, image.Color.A, 3);
        Assert.Equal(["play normal"], normal.Calls);
        Assert.Same(normal, agent.CurrentPlay);
    }

    /// <summary>
    /// No enable play is assigned here, and activation then does not start the normal play either,
    /// so its list stays empty until the press-up play finishes.
    /// </summary>
    [Fact]
    public void A_quick_press_interrupts_the_press_down_play_without_a_finish_and_the_press_up_play_leads_to_rest()
    {
        ProbePlay down = null!, up = null!, normal = null!;
        var (agent, _, _) = Agent(a =>
        {
            a.m_pressDownPlay = down = Probe(a, "down");
            a.m_pressUpPlay = up = Probe(a, "up");
            a.m_normalPlay = normal = Probe(a, "normal");
        });
        m_world.Host.Step();
        // The middle of the 1280 by 720 screen, where the button lies.
        m_world.MovePointer(new Vector2(640, 360));
        m_world.Host.Step();
        m_world.Press(true);
        Assert.Same(down, agent.CurrentPlay);
        // Released before the press-down play has finished: the agent stops that play and goes
        // straight to the press-up play.
        m_world.Press(false);
        Assert.Equal(["play down", "stop down"], down.Calls);
        Assert.Same(up, agent.CurrentPlay);
        Assert.Empty(normal.Calls);
        up.Finish();
        Assert.Equal(["play normal"], normal.Calls);
    }

    [Fact]
    public void Disabling_during_the_enable_play_stops_it_and_nothing_follows()
    {
        ProbePlay enable = null!, disable = null!, normal = null!;
        var (agent, button, _) = Agent(a =>
        {
            a.m_enablePlay = enable = Probe(a, "enable");
            a.m_disablePlay = disable = Probe(a, "disable");
            a.m_normalPlay = normal = Probe(a, "normal");
        });
        agent.DisableGraphic();
        Assert.Equal(["play enable", "stop enable"], enable.Calls);
        Assert.Equal(["play disable"], disable.Calls);
        // Stop has already dropped the callback, so this late finish reaches nobody and the
        // control stays disabled.
        enable.Finish();
        Assert.False(button.Interactable);
        Assert.Empty(normal.Calls);
    }

    /// <summary>
    /// Leaving the highlight stops its play, although it never finished, and goes directly to the
    /// normal play.
    /// </summary>
    [Fact]
    public void Highlighting_plays_its_play_and_unhighlighting_returns_to_the_normal_play()
    {
        ProbePlay lit = null!, normal = null!;
        var (agent, button, _) = Agent(a =>
        {
            a.m_highlightedPlay = lit = Probe(a, "lit");
            a.m_normalPlay = normal = Probe(a, "normal");
        });
        Assert.True(button.Interactable);
        agent.SetHighlighted(true);
        Assert.Same(lit, agent.CurrentPlay);
        agent.SetHighlighted(false);
        Assert.Equal(["play lit", "stop lit"], lit.Calls);
        Assert.Equal(["play normal"], normal.Calls);
    }

    /// <summary>
    /// With nothing to fade, the callback runs inside Play itself and no tween is created, so a
    /// caller must be ready for the finish before Play returns. An index without a graphic yields
    /// null instead of throwing.
    /// </summary>
    [Fact]
    public void A_fade_play_on_an_agent_without_graphics_finishes_at_once()
    {
        var agent = new SceneObject("bare").AddComponent<ZNLUIGraphicAgent>();
        var fade = agent.SceneObject.AddComponent<ZNLUIGraphicPlayFade>();
        int finished = 0;
        fade.Play(agent, p => { Assert.Same(fade, p); finished++; });
        Assert.Equal(1, finished);
        Assert.Null(fade.RunningTween);
        Assert.Equal(0, agent.Count);
        Assert.Null(agent[0]);
        Assert.Empty(agent);
    }

    [Fact]
    public void A_fade_out_fades_every_graphic_together_and_stopping_kills_it()
    {
        var a = m_world.Add<Image>("a", Vector2.Zero, new Vector2(10, 10));
        var b = m_world.Add<Image>("b", Vector2.Zero, new Vector2(10, 10));
        var agent = new SceneObject("agent").AddComponent<ZNLUIGraphicAgent>();
        agent.m_graphics = [a, b];
        var fade = agent.SceneObject.AddComponent<ZNLUIGraphicPlayFade>();
        fade.m_isFadeIn = false;
        fade.Play(agent, null);
        m_world.Host.Step(3);
        Assert.Equal(a.Color.A, b.Color.A, 4);
        Assert.InRange(a.Color.A, 0.01f, 0.99f);
        // Stopping leaves the alpha where it was; it neither jumps to the end nor returns to the
        // start, as the five further frames show.
        fade.Stop(agent);
        float stoppedAt = a.Color.A;
        m_world.Host.Step(5);
        Assert.Equal(stoppedAt, a.Color.A, 4);
        Assert.Null(fade.RunningTween);
    }

    /// <summary>
    /// The agent switches the slide button, and the slide button passes the state on to the button
    /// in m_button. Disabling the outer one alone would leave the inner one clickable.
    /// </summary>
    [Fact]
    public void A_slide_button_as_the_control_takes_its_inner_button_along()
    {
        var slide = m_world.Add<ZNLUISlideButton>("switch", Vector2.Zero, new Vector2(100, 40));
        var inner = m_world.Add<Button>("inner", Vector2.Zero, new Vector2(10, 10));
        slide.m_button = inner;
        var agent = slide.SceneObject.AddComponent<ZNLUIGraphicAgent>();
        agent.m_selectable = slide;
        agent.DisableGraphic();
        Assert.False(slide.Interactable);
        Assert.False(inner.Interactable);
        agent.EnableGraphic();
        Assert.True(inner.Interactable);
    }

    [Fact]
    public void A_batch_graphic_tints_all_its_graphics_and_is_never_hit()
    {
        var a = m_world.Add<Image>("a", new Vector2(-300, 0), new Vector2(50, 50));
        var b = m_world.Add<Image>("b", new Vector2(300, 0), new Vector2(50, 50));
        var batch = m_world.Add<ZNLUIBatchGraphic>("batch", Vector2.Zero, new Vector2(200, 80));
        batch.m_graphics = [a, b];
        var button = batch.SceneObject.AddComponent<Button>();
        button.TargetGraphic = batch;
        button.Interactable = false;
        // Half a second gives the button's change of colour time to arrive at its disabled colour.
        m_world.Host.Step(10);
        var disabled = button.Colors.Disabled;
        Assert.Equal(disabled, a.Tint);
        Assert.Equal(disabled, b.Tint);
        Assert.Equal(0, batch.Mesh.VertexCount);
        // The point lies inside the batch's own 200 by 80 rectangle and far from both images, so a
        // miss here comes from the batch refusing hits and not from its position.
        Assert.False(batch.Raycast(new Vector2(640, 360), 1280, 720));
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new Vector2(640, 360), hits);
        Assert.DoesNotContain(hits, h => ReferenceEquals(h.Graphic, batch));
    }
}
