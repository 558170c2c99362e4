namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// An event of a CG or comic template with the template as its one argument. Listeners compare by owner
/// and method; a failing listener is logged and the others still run.
/// </summary>
public class ZNATemplateEvent<T> where T : class
{
    private Action<T>? m_listeners;

    public void AddListener(Action<T>? listener)
    {
        if (listener is not null) m_listeners += listener;
    }

    public void RemoveListener(Action<T>? listener)
    {
        if (listener is not null) m_listeners -= listener;
    }

    public void RemoveAllListeners() => m_listeners = null;

    public int ListenerCount => m_listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T arg)
    {
        var listeners = m_listeners;
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception e) { Vuvuzod.Core.ZNLUtil.LogErrorFormat(typeof(T).Name, "listener failed: {0}", e.Message); }
        }
    }
}
