namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.InitializePotentialDrag"/>: a press on a draggable object; a drag may follow.</summary>
public interface IInitializePotentialDragHandler : IUIEventHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
