namespace Vuvuzod.Scenario.Skins;

/// <summary>A listener of a play's state changes: the play, the state it left and the state it is in now.</summary>
public delegate void ZNAUIPlayEventListener(IZNAUIPlay play, ZNAUIPlayState lastState, ZNAUIPlayState currentState);

/// <summary>
/// The multicast event of a UI play. Listeners compare by owner and method, so a listener made afresh
/// for the same owner and method removes the one added earlier.
/// </summary>
public sealed class ZNAUIPlayEvent
{
    private ZNAUIPlayEventListener? m_listeners;

    public void AddListener(ZNAUIPlayEventListener? listener)
    {
        if (listener is not null) m_listeners += listener;
    }

    /// <summary>Adds a listener that is not there yet: it is removed first, so it is registered at most once.</summary>
    public void AddListenerOnce(ZNAUIPlayEventListener? listener)
    {
        if (listener is null) return;
        m_listeners -= listener;
        m_listeners += listener;
    }

    public void RemoveListener(ZNAUIPlayEventListener? listener)
    {
        if (listener is not null) m_listeners -= listener;
    }

    public void RemoveAllListeners() => m_listeners = null;

    /// <summary>Number of registrations (a listener added twice counts twice).</summary>
    public int ListenerCount => m_listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(IZNAUIPlay play, ZNAUIPlayState lastState, ZNAUIPlayState currentState) =>
        m_listeners?.Invoke(play, lastState, currentState);
}
