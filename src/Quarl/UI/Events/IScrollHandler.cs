namespace Quarl.UI;

/// <summary>Receives <see cref="UIEventKind.Scroll"/>: the scroll wheel turned over the object.</summary>
public interface IScrollHandler : IUIEventHandler
{
    void OnScroll(PointerEventData eventData);
}
