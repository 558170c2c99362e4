namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.BeginDrag"/>: the pointer moved past the drag threshold with a button held.</summary>
public interface IBeginDragHandler : IUIEventHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
