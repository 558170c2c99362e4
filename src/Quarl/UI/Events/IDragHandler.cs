namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Drag"/>: the pointer moved while dragging the object.</summary>
public interface IDragHandler : IUIEventHandler
{
    void OnDrag(PointerEventData eventData);
}
