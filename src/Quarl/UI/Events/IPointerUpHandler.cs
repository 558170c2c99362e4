namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.PointerUp"/>: a pointer button pressed over the object was released (wherever the pointer is).</summary>
public interface IPointerUpHandler : IUIEventHandler
{
    void OnPointerUp(PointerEventData eventData);
}
