/*
 * Turns clicks and code calls into a move of a slider between its two ends. A click on the object
 * or on the inner button reaches OnClicked, which asks Slide for the opposite side; Switch and
 * Slide called from code skip the interactable check. Slide either sets the value at once or
 * starts a tween, and IsOnLeft changes only when the move is done.
 */
using Quarl;
using Quarl.Tweening;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// A two-state switch: clicking slides its slider's value to 0 (left) or 1 (right), and
/// <see cref="onSlided"/> fires when a slide ends, with the new <see cref="IsOnLeft"/>.
/// </summary>
public class ZNLUISlideButton : Selectable, IPointerClickHandler
{
    public Slider? m_slider;
    public Button? m_button;
    public float m_slideDuration = 0.3f;
    public SlideButtonEvent onSlided { get; set; } = new();

    private bool m_isOnLeft = true;
    /// <summary>
    /// Lets the first Slide after an enable run even when it asks for the current side, so the
    /// slider is put in place and onSlided fires; later requests for the current side return early.
    /// </summary>
    private bool m_isJustEnabled = true;
    private Action? m_innerClick;

    public bool IsOnLeft
    {
        get => m_isOnLeft;
        private set
        {
            m_isOnLeft = value;
            onSlided?.Invoke(value);
        }
    }

    /// <summary>The control's interactable switch; writing it also sets the inner button's.</summary>
    public bool interactable
    {
        get => Interactable;
        set
        {
            Interactable = value;
            if (EngineObject.IsAlive(m_button)) m_button!.Interactable = value;
        }
    }

    private bool SliderTweening => EngineObject.IsAlive(m_slider) && TweenManager.Main.IsTweening(m_slider!);

    /// <summary>
    /// Turns false while the slider is moving, which makes OnClicked drop clicks made during a
    /// slide.
    /// </summary>
    public override bool IsInteractable() => !SliderTweening && base.IsInteractable();

    protected override void Awake()
    {
        base.Awake();
        if (EngineObject.IsAlive(m_button))
        {
            m_button!.OnClick.RemoveAllListeners();
            m_innerClick = OnClicked;
            m_button.OnClick.AddListener(m_innerClick);
            m_button.Interactable = Interactable;
        }
        if (EngineObject.IsAlive(m_slider)) m_slider!.Value = 0f;
        // Written to the field, not through IsOnLeft, so start-up raises no onSlided. It matches
        // the slider value of 0 set just before.
        m_isOnLeft = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_isJustEnabled = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (EngineObject.IsAlive(m_slider)) TweenManager.Main.Complete(m_slider!);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        OnClicked();
    }

    private void OnClicked()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Slide(!m_isOnLeft, false);
    }

    public void Switch(bool instant) => Slide(!m_isOnLeft, instant);

    public void Slide(bool slideToLeft, bool instant)
    {
        if (slideToLeft == m_isOnLeft && !m_isJustEnabled) return;
        m_isJustEnabled = false;
        if (!EngineObject.IsAlive(m_slider))
        {
            ZNLUtil.ZNLLogError(this, "Missing slider");
            IsOnLeft = slideToLeft;
            return;
        }
        var slider = m_slider!;
        float target = slideToLeft ? 0f : 1f;
        if (instant)
        {
            // A cut animated slide never completes, so the inner button gets its state back here.
            TweenManager.Main.Kill(slider);
            if (EngineObject.IsAlive(m_button)) m_button!.Interactable = Interactable;
            slider.Value = target;
            IsOnLeft = slideToLeft;
            return;
        }
        if (EngineObject.IsAlive(m_button)) m_button!.Interactable = false;
        TweenManager.Main.Kill(slider);
        // SetTarget tags the tween with the slider, the key by which Kill, IsTweening and Complete
        // address it.
        TweenManager.Main.To(() => slider.Value, v => slider.Value = v, target, m_slideDuration)
            .SetTarget(slider)
            .OnComplete(() =>
            {
                // Interactable is read when the tween ends, so a change made during the slide is
                // respected.
                if (EngineObject.IsAlive(m_button)) m_button!.Interactable = Interactable;
                IsOnLeft = slideToLeft;
            });
    }
}
