namespace Vuvuzod.Scenario.Presentation;

/// <summary>A listener of an action's state changes: the action, the state it left and the state it is in now.</summary>
public delegate void ZNAActionEventListener(IZNAAction action, ZNAActionState lastState, ZNAActionState currentState);

/// <summary>
/// The multicast state event of an action. Listeners compare by owner and method, so a listener made
/// afresh for the same owner and method removes the one added earlier.
/// </summary>
public sealed class ZNAActionEvent
{
    private ZNAActionEventListener? m_listeners;

    public void AddListener(ZNAActionEventListener? listener)
    {
        if (listener is not null) m_listeners += listener;
    }

    public void RemoveListener(ZNAActionEventListener? listener)
    {
        if (listener is not null) m_listeners -= listener;
    }

    public void RemoveAllListeners() => m_listeners = null;

    /// <summary>Number of registrations (a listener added twice counts twice).</summary>
    public int ListenerCount => m_listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(IZNAAction action, ZNAActionState lastState, ZNAActionState currentState) =>
        m_listeners?.Invoke(action, lastState, currentState);
}
