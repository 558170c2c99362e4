using System.Collections;
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A camcorder overlay: the phone recorder's clock and dot with a clapper board, entered in one of
/// several styles chosen by the first configuration value of the entry.
/// </summary>
public class ZNAUIOverlayDVRecorder : ZNAUIOverlayPhoneRecorder
{
    /// <summary>How the camcorder enters.</summary>
    public enum DVRecorderStyle
    {
        /// <summary>The clapper board is shown and the animator plays the entry.</summary>
        PlayClapperBoard = 0,
        /// <summary>Shown at once, one frame later, without the animator.</summary>
        Static = 1,
        /// <summary>The clapper board is hidden and the animator jumps to "Entered".</summary>
        HideClapperBoard = 2,
        /// <summary>The entry changes nothing.</summary>
        Inactive = 1000,
    }

    [SerializedField] protected SceneObject? m_conClapperBoard;
    protected DVRecorderStyle m_currDVStyle = DVRecorderStyle.Static;
    protected GameTask? m_delayOneFrameEnterCO;

    public DVRecorderStyle CurrentStyle => m_currDVStyle;

    /// <summary>Whether the static entry is still waiting for its frame.</summary>
    public bool IsStaticEntryPending => m_delayOneFrameEnterCO is { IsRunning: true };

    /// <summary>
    /// Enters in the style given by the first of <paramref name="configValues"/> (any number, truncated
    /// towards zero); without values the static style. A first value that is not a number is logged and
    /// the entry refused.
    /// </summary>
    public override bool EnterPlay(bool fastforward, object?[]? configValues)
    {
        m_currDVStyle = DVRecorderStyle.Static;
        if (configValues is null || configValues.Length == 0)
        {
            EnterStatic();
            return true;
        }
        if (!ZNAConst.TryGetNumber(configValues[0], out var number))
        {
            ZNLUtil.LogErrorFormat(GetType().Name, "The entry style must be a number, not {0}", configValues[0]?.GetType().Name ?? "nil");
            return false;
        }
        m_currDVStyle = (DVRecorderStyle)(int)Math.Truncate(double.IsFinite(number) ? Math.Clamp(number, int.MinValue, int.MaxValue) : 0);
        switch (m_currDVStyle)
        {
            case DVRecorderStyle.PlayClapperBoard:
                m_recordingTime = 0f;
                SetClapperBoard(true);
                return base.EnterPlay(fastforward, configValues);
            case DVRecorderStyle.HideClapperBoard:
                SetClapperBoard(false);
                m_currPlayState = ZNAUIPlayState.Enter;
                // The stored state stays Enter, so the animator's report of "Entered" completes the entry.
                if (!TryPlayReportedState(ZNAUIPlayState.Entered, 1f))
                {
                    // Nothing would report it: the entry completes here.
                    m_currPlayState = ZNAUIPlayState.Entered;
                    ShowDot(true);
                    InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
                }
                return true;
            case DVRecorderStyle.Static:
                EnterStatic();
                return true;
            default:
                return true;
        }
    }

    /// <summary>The static style leaves at once (a pending static entry is dropped first); the others through the animator.</summary>
    public override bool ExitPlay(bool fastforward)
    {
        if (m_currDVStyle != DVRecorderStyle.Static) return base.ExitPlay(fastforward);
        StopStaticEntry();
        m_currPlayState = ZNAUIPlayState.Exit;
        InvokePlayEvent(ZNAUIPlayState.Entered, ZNAUIPlayState.Exit);
        m_currPlayState = ZNAUIPlayState.Idle;
        InvokePlayEvent(ZNAUIPlayState.Exit, ZNAUIPlayState.Idle);
        return true;
    }

    public override void Cleanup()
    {
        StopStaticEntry();
        base.Cleanup();
    }

    private void EnterStatic()
    {
        m_recordingTime = 0f;
        SetClapperBoard(true);
        GoToState(ZNAUIPlayState.Idle, true);
        StopStaticEntry();
        if (SceneObject.ActiveInHierarchy && !IsDestroyed) m_delayOneFrameEnterCO = StartTask(DelayOneFrameEnter());
        else FinishStaticEntry();   // nothing would resume the routine: enter now
    }

    private IEnumerator DelayOneFrameEnter()
    {
        yield return null;
        m_delayOneFrameEnterCO = null;
        FinishStaticEntry();
    }

    private void FinishStaticEntry()
    {
        m_currPlayState = ZNAUIPlayState.Enter;
        InvokePlayEvent(ZNAUIPlayState.Idle, ZNAUIPlayState.Enter);
        m_currPlayState = ZNAUIPlayState.Entered;
        InvokePlayEvent(ZNAUIPlayState.Enter, ZNAUIPlayState.Entered);
    }

    private void StopStaticEntry()
    {
        var task = m_delayOneFrameEnterCO;
        m_delayOneFrameEnterCO = null;
        if (task is not null) StopTask(task);
    }

    private void SetClapperBoard(bool shown)
    {
        if (EngineObject.IsAlive(m_conClapperBoard)) m_conClapperBoard!.SetActive(shown);
    }
}
