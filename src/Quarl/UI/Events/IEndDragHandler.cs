namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.EndDrag"/>: the button of a drag was released.</summary>
public interface IEndDragHandler : IUIEventHandler
{
    void OnEndDrag(PointerEventData eventData);
}
