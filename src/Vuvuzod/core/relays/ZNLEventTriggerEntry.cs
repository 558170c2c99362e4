using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>One serialized entry of a single-event relay: an event kind and the callbacks set up for it.</summary>
[Serializable]
public sealed class ZNLEventTriggerEntry
{
    public UIEventKind eventID;
    public List<Action<BaseEventData>> callback = new();
}
