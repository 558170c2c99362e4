using Quarl.Lua;

namespace Vuvuzod.Scenario.Presentation;

// Listener operations of the four reveal events: each event is made on first use, and a listener is
// removed before it is added, so it is never registered twice. Lua functions compare by value; the
// Lua-function forms come first, which is the form Lua calls reach.
public partial class ZNAText
{
    public void AddOnFadeInStartedListener(LuaFunction? call) => (m_onFadeInStarted ??= new()).AddListener(call);
    public void AddOnFadeInStartedListener(Action<ZNAText>? call) => (m_onFadeInStarted ??= new()).AddListener(call);
    public void RemoveOnFadeInStartedListener(LuaFunction? call)
    {
        if (m_onFadeInStarted is not null) m_onFadeInStarted.RemoveListener(call);
        else call?.Release();
    }
    public void RemoveOnFadeInStartedListener(Action<ZNAText>? call) => m_onFadeInStarted?.RemoveListener(call);

    public void AddOnFadeInPausedListener(LuaFunction? call) => (m_onFadeInPaused ??= new()).AddListener(call);
    public void AddOnFadeInPausedListener(Action<ZNAText>? call) => (m_onFadeInPaused ??= new()).AddListener(call);
    public void RemoveOnFadeInPausedListener(LuaFunction? call)
    {
        if (m_onFadeInPaused is not null) m_onFadeInPaused.RemoveListener(call);
        else call?.Release();
    }
    public void RemoveOnFadeInPausedListener(Action<ZNAText>? call) => m_onFadeInPaused?.RemoveListener(call);

    public void AddOnFadeInResumedListener(LuaFunction? call) => (m_onFadeInResumed ??= new()).AddListener(call);
    public void AddOnFadeInResumedListener(Action<ZNAText>? call) => (m_onFadeInResumed ??= new()).AddListener(call);
    public void RemoveOnFadeInResumedListener(LuaFunction? call)
    {
        if (m_onFadeInResumed is not null) m_onFadeInResumed.RemoveListener(call);
        else call?.Release();
    }
    public void RemoveOnFadeInResumedListener(Action<ZNAText>? call) => m_onFadeInResumed?.RemoveListener(call);

    public void AddOnFadeInEndedListener(LuaFunction? call) => (m_onFadeInEnded ??= new()).AddListener(call);
    public void AddOnFadeInEndedListener(Action<ZNAText>? call) => (m_onFadeInEnded ??= new()).AddListener(call);
    public void RemoveOnFadeInEndedListener(LuaFunction? call)
    {
        if (m_onFadeInEnded is not null) m_onFadeInEnded.RemoveListener(call);
        else call?.Release();
    }
    public void RemoveOnFadeInEndedListener(Action<ZNAText>? call) => m_onFadeInEnded?.RemoveListener(call);
}
