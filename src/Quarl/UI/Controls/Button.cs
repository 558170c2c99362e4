namespace Quarl.UI;

/// <summary>A control that raises <see cref="OnClick"/> when it is clicked with the primary button or submitted with the keyboard.</summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Raised on a click or submit while the button is active and interactable.</summary>
    public ControlEvent OnClick { get; } = new();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        Press();
    }

    public void OnSubmit(BaseEventData eventData) => Press();
}
