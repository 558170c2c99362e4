namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Cancel"/>: the cancel key (Escape) while the object is selected.</summary>
public interface ICancelHandler : IUIEventHandler
{
    void OnCancel(BaseEventData eventData);
}
