namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Drop"/>: a drag ended over the object.</summary>
public interface IDropHandler : IUIEventHandler
{
    void OnDrop(PointerEventData eventData);
}
