namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Deselect"/>: the object stopped being the selected object.</summary>
public interface IDeselectHandler : IUIEventHandler
{
    void OnDeselect(BaseEventData eventData);
}
