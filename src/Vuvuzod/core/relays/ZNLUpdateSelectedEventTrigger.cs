using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays UpdateSelected events of its object to Lua.</summary>
public sealed class ZNLUpdateSelectedEventTrigger : ZNLSingleEventTrigger, IUpdateSelectedHandler
{
    public void OnUpdateSelected(BaseEventData eventData) => Execute(UIEventKind.UpdateSelected, eventData);
}
