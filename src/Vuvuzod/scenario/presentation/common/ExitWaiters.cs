/*
 * Gathers callbacks with Add for one instance and, on the first Complete, runs them in the order
 * they were added.
 */
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>The callbacks waiting for one instance's exit; each runs once, when the exit completes.</summary>
internal sealed class ExitWaiters<T>(T? instance) where T : class
{
    private readonly List<Action> m_callbacks = new();

    public T? Instance { get; } = instance;

    public bool Done { get; private set; }

    public void Add(Action? callback)
    {
        if (callback is not null) m_callbacks.Add(callback);
    }

    public void Complete()
    {
        if (Done) return;
        Done = true;
        // Done is set and the list copied and emptied first, so a callback may call Complete or
        // Add without disturbing this loop.
        var callbacks = m_callbacks.ToArray();
        m_callbacks.Clear();
        foreach (var c in callbacks)
        {
            try { c(); }
            catch (Exception e) { ZNLUtil.LogErrorFormat(typeof(T).Name, "exit callback failed: {0}", e.Message); }
        }
    }
}
