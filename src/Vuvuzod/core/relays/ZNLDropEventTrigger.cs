using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Drop events of its object to Lua.</summary>
public sealed class ZNLDropEventTrigger : ZNLSingleEventTrigger, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => Execute(UIEventKind.Drop, eventData);
}
