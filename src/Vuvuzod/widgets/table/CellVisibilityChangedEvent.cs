using Quarl;

namespace TableView;

/// <summary>Raised with a row and true when its cell is shown, false when it is hidden.</summary>
public sealed class CellVisibilityChangedEvent
{
    private readonly List<Action<int, bool>> m_listeners = new();
    private Action<int, bool>[] m_snapshot = [];

    public void AddListener(Action<int, bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = m_listeners.ToArray();
    }

    public void RemoveListener(Action<int, bool> listener)
    {
        if (m_listeners.Remove(listener)) m_snapshot = m_listeners.ToArray();
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_snapshot = [];
    }

    public int ListenerCount => m_listeners.Count;

    public void Invoke(int row, bool visible)
    {
        // A listener that throws is logged; the others still hear the change.
        foreach (var l in m_snapshot)
        {
            try { l(row, visible); }
            catch (Exception e) { EngineLog.Exception(e, "table view cell visibility listener"); }
        }
    }
}
