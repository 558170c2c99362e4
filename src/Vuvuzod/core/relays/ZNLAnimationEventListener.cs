using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Core;

/// <summary>Hands the animation events that name <see cref="OnAnimationEvent"/> to one Lua listener.</summary>
public sealed class ZNLAnimationEventListener : Component
{
    private LuaFunction? m_listener;

    public void OnAnimationEvent(string eventName)
    {
        if (!LuaRef.IsAlive(m_listener)) return;
        try
        {
            m_listener!.Call(eventName);
        }
        catch (LuaScriptException e)
        {
            ZNLUtil.ZNLLogError(this, "Lua error in animation event " + eventName + ": " + e.Message);
        }
    }

    /// <summary>Keeps <paramref name="listener"/> as the one listener; the one it replaces is released.</summary>
    public void AddAnimationEventListener(LuaFunction? listener)
    {
        if (ReferenceEquals(listener, m_listener)) return;
        m_listener?.Release();
        m_listener = listener;
    }

    public void ClearAnimationEventListener()
    {
        m_listener?.Release();
        m_listener = null;
    }

    public bool HasListener => LuaRef.IsAlive(m_listener);

    protected override void OnDestroy() => ClearAnimationEventListener();
}
