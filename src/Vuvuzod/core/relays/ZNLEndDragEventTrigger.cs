using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays EndDrag events of its object to Lua.</summary>
public sealed class ZNLEndDragEventTrigger : ZNLSingleEventTrigger, IEndDragHandler
{
    public void OnEndDrag(PointerEventData eventData) => Execute(UIEventKind.EndDrag, eventData);
}
