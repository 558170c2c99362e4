using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Scroll events of its object to Lua.</summary>
public sealed class ZNLScrollEventTrigger : ZNLSingleEventTrigger, IScrollHandler
{
    public void OnScroll(PointerEventData eventData) => Execute(UIEventKind.Scroll, eventData);
}
