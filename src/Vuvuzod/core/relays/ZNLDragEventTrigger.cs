using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Drag events of its object to Lua.</summary>
public sealed class ZNLDragEventTrigger : ZNLSingleEventTrigger, IDragHandler
{
    public void OnDrag(PointerEventData eventData) => Execute(UIEventKind.Drag, eventData);
}
