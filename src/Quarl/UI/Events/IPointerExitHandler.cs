namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.PointerExit"/>: the pointer left the object.</summary>
public interface IPointerExitHandler : IUIEventHandler
{
    void OnPointerExit(PointerEventData eventData);
}
