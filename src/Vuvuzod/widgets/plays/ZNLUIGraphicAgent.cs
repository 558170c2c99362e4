/*
 * Keeps the play it last started in m_currPlay and moves on from it when the control is enabled,
 * pressed, released, highlighted or disabled. The enable, press, release and highlight plays lead
 * back to PlayNormal through their finished callback, while the normal and disable plays get none
 * and end the chain. EnableGraphic also makes m_selectable unusable until its play reports that it
 * finished, so a play has to invoke the callback even if it had nothing to animate.
 */
using System.Collections;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// Plays the right animation of a control's graphics for each situation: enabled, disabled by Lua,
/// returned to rest, pressed down, released and highlighted by Lua. It interrupts the play that runs and
/// keeps the control's selectable from being used while the enable play runs.
/// </summary>
public class ZNLUIGraphicAgent : UIComponent, IPointerDownHandler, IPointerUpHandler, IEnumerable<Graphic>
{
    public Graphic[]? m_graphics;
    public Selectable? m_selectable;
    public ZNLUIGraphicPlayBase? m_enablePlay;
    public ZNLUIGraphicPlayBase? m_disablePlay;
    public ZNLUIGraphicPlayBase? m_normalPlay;
    public ZNLUIGraphicPlayBase? m_pressDownPlay;
    public ZNLUIGraphicPlayBase? m_pressUpPlay;
    public ZNLUIGraphicPlayBase? m_highlightedPlay;
    private ZNLUIGraphicPlayBase? m_currPlay;

    /// <summary>The play that runs, or null.</summary>
    public ZNLUIGraphicPlayBase? CurrentPlay => m_currPlay;

    public bool Interactable
    {
        get => EngineObject.IsAlive(m_selectable) && m_selectable!.Interactable;
        set
        {
            if (!EngineObject.IsAlive(m_selectable)) return;
            // A slide button carries an inner button that must follow its state.
            if (m_selectable is ZNLUISlideButton slide) slide.interactable = value;
            else m_selectable!.Interactable = value;
        }
    }

    public int Count => m_graphics?.Length ?? 0;

    /// <summary>
    /// The unsigned compare covers both ends: -1 becomes 4294967295 and fails against the length.
    /// An index out of range, or no array, gives null.
    /// </summary>
    public Graphic? this[int index] => m_graphics is { } g && (uint)index < (uint)g.Length ? g[index] : null;

    public IEnumerator<Graphic> GetEnumerator()
    {
        if (m_graphics is null) yield break;
        foreach (var g in m_graphics) yield return g;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected override void OnEnable() => EnableGraphic();

    /// <summary>
    /// Clears the field before Stop, so code that Stop reaches sees no current play. A tween play
    /// is killed without completing, so its callback does not start the normal play.
    /// </summary>
    public void InterruptCurrentPlay()
    {
        var play = m_currPlay;
        m_currPlay = null;
        if (EngineObject.IsAlive(play)) play!.Stop(this);
    }

    /// <summary>
    /// Without a live normal play the control rests with CurrentPlay null.
    /// </summary>
    public void PlayNormal()
    {
        if (!EngineObject.IsAlive(m_normalPlay))
        {
            m_currPlay = null;
            return;
        }
        m_currPlay = m_normalPlay;
        m_normalPlay!.Play(this, null);
    }

    public void EnableGraphic()
    {
        InterruptCurrentPlay();
        Interactable = false;
        if (!EngineObject.IsAlive(m_enablePlay))
        {
            Interactable = true;
            return;
        }
        var play = m_enablePlay!;
        // Set before Play because a play with nothing to animate calls back at once. PlayNormal
        // then sets m_currPlay itself, and a later assignment here would overwrite that.
        m_currPlay = play;
        play.Play(this, _ =>
        {
            Interactable = true;
            PlayNormal();
        });
    }

    public void DisableGraphic()
    {
        InterruptCurrentPlay();
        Interactable = false;
        if (!EngineObject.IsAlive(m_disablePlay)) return;
        m_currPlay = m_disablePlay;
        m_disablePlay!.Play(this, null);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        // Checked before interrupting, so a control without a press play keeps the one that runs.
        if (!EngineObject.IsAlive(m_pressDownPlay)) return;
        InterruptCurrentPlay();
        StartFollowedByNormal(m_pressDownPlay!);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (m_currPlay is not null && ReferenceEquals(m_currPlay, m_pressDownPlay)) InterruptCurrentPlay();
        if (!EngineObject.IsAlive(m_pressUpPlay)) return;
        StartFollowedByNormal(m_pressUpPlay!);
    }

    public void SetHighlighted(bool isHightlighted)
    {
        if (!isHightlighted)
        {
            // Turning the highlight off cuts short only the highlight play, then goes to rest.
            if (m_currPlay is not null && ReferenceEquals(m_currPlay, m_highlightedPlay)) InterruptCurrentPlay();
            PlayNormal();
            return;
        }
        if (!EngineObject.IsAlive(m_highlightedPlay)) return;
        InterruptCurrentPlay();
        StartFollowedByNormal(m_highlightedPlay!);
    }

    private void StartFollowedByNormal(ZNLUIGraphicPlayBase play)
    {
        m_currPlay = play;
        play.Play(this, _ => PlayNormal());
    }
}
