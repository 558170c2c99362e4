using Quarl;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>The overlay that comes in once the sentence has been typed; it can block the reader's taps while it is in.</summary>
public class ZNADeferredOverlayCtrl : ZNAUISkinPlayController
{
    /// <summary>False without a skin or while the skin is idle; otherwise the skin's Lua answer to "IsBlocking".</summary>
    public bool IsBlocking
    {
        get
        {
            if (!EngineObject.IsAlive(m_currSkin) || m_currSkin!.State == ZNAUISkin.SkinState.Idle) return false;
            return m_currSkin.TryInvokeMethodOnCtrl<object?>("IsBlocking", null, out var answer) && answer is true;
        }
    }
}
