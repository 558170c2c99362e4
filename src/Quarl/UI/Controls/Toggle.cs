namespace Quarl.UI;

/// <summary>
/// A control with an on/off state that flips on click or submit and shows <see cref="Graphic"/> (a
/// check mark) only while on. In a <see cref="ToggleGroup"/>, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>The graphic shown while on (faded in and out).</summary>
    [SerializedField]
    public Graphic? Graphic { get; set; }

    /// <summary>Whether the check mark fades (0.1 s) instead of switching at once.</summary>
    [SerializedField]
    public bool FadeGraphic { get; set; } = true;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public ControlEvent<bool> OnValueChanged { get; } = new();

    [SerializedField]
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (_group is not null && IsActiveAndEnabled) _group.Register(this);
            if (_isOn && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    [SerializedField]
    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (the group still hears of it).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group turning this toggle off: bypasses the keep-one-on rule the group itself enforces.</summary>
    internal void IsOnForGroup(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowGraphic(instant: false);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that does not allow all toggles off keeps its last toggle on.
        if (!value && _group is not null && IsActiveAndEnabled && !_group.AllowSwitchOff && _group.CountOn() == 1) return;
        _isOn = value;
        if (_isOn && _group is not null && IsActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic(instant: false);
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic(bool instant)
    {
        if (!EngineObject.IsAlive(Graphic)) return;
        Graphic!.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !FadeGraphic ? 0f : 0.1f, true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null) _group.Register(this);
        if (_isOn && _group is not null) _group.NotifyToggleOn(this, notify: false);
        ShowGraphic(instant: true);
    }

    protected override void OnDisable()
    {
        _group?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !_isOn;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Primary) Flip();
    }

    public void OnSubmit(BaseEventData eventData) => Flip();
}
