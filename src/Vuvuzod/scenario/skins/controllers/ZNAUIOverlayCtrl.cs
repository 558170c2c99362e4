using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>The skin play controller of the panel's UI overlay; an overlay skin can block the reader's taps.</summary>
public class ZNAUIOverlayCtrl : ZNAUISkinPlayController
{
    /// <summary>The current overlay's Lua answer to "IsBlocking"; false without a skin, a function or a true answer.</summary>
    public bool IsBlocking
    {
        get
        {
            if (!EngineObject.IsAlive(m_currSkin)) return false;
            return m_currSkin!.TryInvokeMethodOnCtrl<object?>("IsBlocking", null, out var answer) && answer is true;
        }
    }
}
