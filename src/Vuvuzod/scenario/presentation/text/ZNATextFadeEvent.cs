using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// An event of the typewriter text, raised with the text. Listeners are C# callbacks or Lua functions; a
/// Lua function is held by its handle and compared by value, so Lua removes a listener by passing the same
/// function again. Listeners added or removed while the event runs take effect from the next raise; one
/// that fails is logged and the others still hear the event.
/// </summary>
public sealed class ZNATextFadeEvent
{
    private Action<ZNAText>[] m_native = [];
    private LuaFunction[] m_lua = [];

    /// <summary>Adds <paramref name="listener"/>; a listener already there is not added twice.</summary>
    public void AddListener(Action<ZNAText>? listener)
    {
        if (listener is null) return;
        RemoveListener(listener);
        m_native = [.. m_native, listener];
    }

    public void RemoveListener(Action<ZNAText>? listener)
    {
        if (listener is null) return;
        int i = Array.IndexOf(m_native, listener);
        if (i >= 0) m_native = [.. m_native[..i], .. m_native[(i + 1)..]];
    }

    /// <summary>Adds a Lua function (the event keeps the handle and releases it when the function leaves).</summary>
    public void AddListener(LuaFunction? listener)
    {
        if (!LuaRef.IsAlive(listener)) return;
        RemoveListener(listener, release: false);
        m_lua = [.. m_lua, listener!];
    }

    /// <summary>Removes the Lua function equal to <paramref name="listener"/>; the handle given is released.</summary>
    public void RemoveListener(LuaFunction? listener) => RemoveListener(listener, release: true);

    private void RemoveListener(LuaFunction? listener, bool release)
    {
        if (listener is null) return;
        for (int i = 0; i < m_lua.Length; i++)
        {
            if (!m_lua[i].ValueEquals(listener)) continue;
            var kept = m_lua[i];
            m_lua = [.. m_lua[..i], .. m_lua[(i + 1)..]];
            if (!ReferenceEquals(kept, listener)) kept.Release();
            break;
        }
        if (release) listener.Release();
    }

    /// <summary>Drops every listener and releases the Lua functions.</summary>
    public void RemoveAllListeners()
    {
        var lua = m_lua;
        m_native = [];
        m_lua = [];
        foreach (var f in lua) f.Release();
    }

    public int ListenerCount => m_native.Length + m_lua.Length;

    public void Invoke(ZNAText text)
    {
        foreach (var l in m_native)
        {
            try { l(text); }
            catch (Exception e) { EngineLog.Exception(e, "typewriter text listener"); }
        }
        foreach (var f in m_lua)
        {
            if (!LuaRef.IsAlive(f)) continue;
            try { f.CallArgs(text); }
            catch (Exception e) { EngineLog.Exception(e, "typewriter text Lua listener"); }
        }
    }
}
