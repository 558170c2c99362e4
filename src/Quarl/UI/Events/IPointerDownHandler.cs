namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.PointerDown"/>: a pointer button was pressed over the object.</summary>
public interface IPointerDownHandler : IUIEventHandler
{
    void OnPointerDown(PointerEventData eventData);
}
