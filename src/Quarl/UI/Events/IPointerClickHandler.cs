namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.PointerClick"/>: a press and release happened over the same object without a drag.</summary>
public interface IPointerClickHandler : IUIEventHandler
{
    void OnPointerClick(PointerEventData eventData);
}
