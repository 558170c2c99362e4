using Quarl;
using Quarl.Lua;
using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>
/// Hands one kind of UI event to Lua functions (and to its serialized entries). Each subclass handles
/// one kind; Lua registers its functions with <see cref="AddLuaCallback"/>.
/// </summary>
public abstract class ZNLSingleEventTrigger : Component
{
    private List<ZNLEventTriggerEntry>? m_Delegates;
    private readonly List<LuaFunction> m_LuaCallbacks = new();

    // The positions of the walks over m_LuaCallbacks in progress (a relay raised again from Lua nests one):
    // a removal ahead of a position moves it back, so the callback after a removed one is not skipped.
    private readonly List<int> m_walks = new();

    public List<ZNLEventTriggerEntry> triggers
    {
        get => m_Delegates ??= new List<ZNLEventTriggerEntry>();
        set => m_Delegates = value;
    }

    /// <summary>Registered Lua functions that are still live.</summary>
    public int LuaCallbackCount => m_LuaCallbacks.Count(LuaRef.IsAlive);

    /// <summary>Adds the function unless it is released or the same Lua function is already listed.</summary>
    public void AddLuaCallback(LuaFunction? fun)
    {
        if (!LuaRef.IsAlive(fun)) return;
        foreach (var f in m_LuaCallbacks)
        {
            if (!f.ValueEquals(fun)) continue;
            // A second handle to a listed function adds nothing; it is ours to release.
            if (!ReferenceEquals(f, fun)) fun!.Release();
            return;
        }
        m_LuaCallbacks.Add(fun!);
    }

    /// <summary>Removes the first entry holding the same Lua function and releases it and the given handle.</summary>
    public void RemoveLuaCallback(LuaFunction? fun)
    {
        if (!LuaRef.IsAlive(fun)) return;
        int index = m_LuaCallbacks.FindIndex(f => f.ValueEquals(fun));
        if (index >= 0)
        {
            var listed = m_LuaCallbacks[index];
            m_LuaCallbacks.RemoveAt(index);
            for (int w = 0; w < m_walks.Count; w++)
                if (index <= m_walks[w]) m_walks[w]--;
            if (!ReferenceEquals(listed, fun)) listed.Release();
        }
        fun!.Release();
    }

    public void Execute(UIEventKind id, BaseEventData eventData)
    {
        var entries = m_Delegates;
        if (entries is not null)
        {
            int count = entries.Count;
            for (int i = 0; i < count && i < entries.Count; i++)
            {
                var entry = entries[i];
                if (entry?.callback is not { Count: > 0 } callbacks) continue;
                foreach (var c in callbacks.ToArray()) c(eventData);
            }
        }
        int walk = m_walks.Count;
        m_walks.Add(0);
        try
        {
            for (; m_walks[walk] < m_LuaCallbacks.Count; m_walks[walk]++)
            {
                var f = m_LuaCallbacks[m_walks[walk]];
                if (!LuaRef.IsAlive(f)) continue;
                try
                {
                    f.Call(id, eventData);
                }
                catch (LuaScriptException e)
                {
                    // The functions after a failing one are not called for this event.
                    ZNLUtil.ZNLLogError(this, "Lua error in " + id + " relay: " + e.Message);
                    return;
                }
            }
        }
        finally
        {
            m_walks.RemoveAt(walk);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var f in m_LuaCallbacks) f.Release();
        m_LuaCallbacks.Clear();
    }
}
