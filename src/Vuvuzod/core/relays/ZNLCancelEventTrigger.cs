using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>Relays Cancel events of its object to Lua.</summary>
public sealed class ZNLCancelEventTrigger : ZNLSingleEventTrigger, ICancelHandler
{
    public void OnCancel(BaseEventData eventData) => Execute(UIEventKind.Cancel, eventData);
}
