namespace Quarl.UI;

/// <summary>What every UI event carries: the event system that sent it and whether a handler used it up.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) { EventSystem = eventSystem; }

    public EventSystem EventSystem { get; }

    /// <summary>The object selected when the event was sent.</summary>
    public SceneObject? SelectedObject => EventSystem.SelectedObject;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>Clears <see cref="Used"/> before the data is sent again.</summary>
    public void Reset() => Used = false;
}
