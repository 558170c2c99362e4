namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Select"/>: the object became the selected object.</summary>
public interface ISelectHandler : IUIEventHandler
{
    void OnSelect(BaseEventData eventData);
}
