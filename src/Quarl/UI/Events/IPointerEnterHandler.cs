namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.PointerEnter"/>: the pointer came over the object or one of its children.</summary>
public interface IPointerEnterHandler : IUIEventHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
