/*
 * Hands the current section to the view in two steps. UpdateCurrentSection sends its content to
 * Lua, and UpdateContent, called with the answer, binds late assets and raises the view's update.
 * With no current section it ends the script instead.
 */
using Quarl;
using Quarl.Lua;

namespace Vuvuzod.Scenario.Script;

// The current section's content handed to the view.
public sealed partial class ZNACorePlayer
{
    private void UpdateCurrentSection()
    {
        if (m_curSection is null)
        {
            if (m_isEnded) return;
            // Set before the callbacks run, so a nested call cannot announce the end twice.
            m_isEnded = true;
            CallMethodOnCtrl("OnScriptEnded");
            m_updateContent?.Invoke(null, m_lastSection, m_runtimeParams);
            return;
        }
        OnWillUpdateContent(m_curSection);
    }

    private void OnWillUpdateContent(ZNAScriptSection section)
    {
        var t = CreateCallbackParamTable(section);
        if (t is null) return;
        var content = section.ToLuaTable(t.State);
        try
        {
            t.RawSet("content", content);
            CallMethodOnCtrl("OnWillUpdateContent", t);
        }
        finally
        {
            content.Release();
            t.Release();
        }
    }

    /// <summary>Lua's answer to "OnWillUpdateContent"; the result is not read.</summary>
    public void UpdateContent(object? result)
    {
        (result as LuaRef)?.Release();
        if (m_curSection is null) return;
        // Assets are bound first because the view receives the section right after.
        m_analyzer?.LateBindAssets(m_curSection);
        m_updateContent?.Invoke(m_curSection, m_lastSection, m_runtimeParams);
    }
}
