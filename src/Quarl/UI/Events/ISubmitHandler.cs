namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Submit"/>: the submit key (Enter) while the object is selected.</summary>
public interface ISubmitHandler : IUIEventHandler
{
    void OnSubmit(BaseEventData eventData);
}
