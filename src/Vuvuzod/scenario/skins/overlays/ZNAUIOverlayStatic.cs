namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// An overlay that is simply there or not: enter and exit are never refused and finish within the call,
/// raising (Idle, Enter), (Enter, Entered) and (Entered, Exit), (Exit, Idle) whatever the state was.
/// </summary>
public class ZNAUIOverlayStatic : ZNAUIPlayBehaviourCompact
{
    public override void Init() { }

    public override void Dispose() { }

    public override bool EnterPlay(bool fastforward, object?[]? configValues)
    {
        m_currPlayState = ZNAUIPlayState.Enter;
        InvokePlayEvent(ZNAUIPlayState.Idle, ZNAUIPlayState.Enter);
        m_currPlayState = ZNAUIPlayState.Entered;
        InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
        return true;
    }

    public override bool ExitPlay(bool fastforward)
    {
        m_currPlayState = ZNAUIPlayState.Exit;
        InvokePlayEvent(ZNAUIPlayState.Entered, ZNAUIPlayState.Exit);
        m_currPlayState = ZNAUIPlayState.Idle;
        InvokePlayEvent(ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
        return true;
    }
}
