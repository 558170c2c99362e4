namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.UpdateSelected"/>: once per frame while the object is selected.</summary>
public interface IUpdateSelectedHandler : IUIEventHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
