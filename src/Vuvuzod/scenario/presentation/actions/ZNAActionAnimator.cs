using Quarl;
using Quarl.Animation;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// An action played by an animator whose controller has the states "Default", "Playing" and "Ended" and a
/// <see cref="ZNASMB"/>: the action asks for a state by name and takes the state the animator reports.
/// The controller must lead from "Playing" to "Ended" for the action to end.
/// </summary>
/// <remarks>
/// An animator that cannot report (no <see cref="ZNASMB"/> on its controller, no state "Playing") would
/// leave the action playing for ever and hold a section that waits for it: such an action logs why and
/// ends at once.
/// </remarks>
public class ZNAActionAnimator : ZNAActionBase
{
    public const string LogTag = nameof(ZNAActionAnimator);

    [SerializedField] protected Animator? m_animator;
    [SerializedField] protected AnimatorController? m_animatorController;
    protected ZNASMB? m_smb;

    private ZNASMB.OnStateEnterCall? m_onStateEnter;
    private ZNASMB.OnStateExitCall? m_onStateExit;

    public Animator? animator { get => m_animator; set => m_animator = value; }

    public AnimatorController? animatorController { get => m_animatorController; set => m_animatorController = value; }

    /// <summary>The state callback component held while the action is set up, or null.</summary>
    public ZNASMB? HeldSMB => m_smb;

    private ZNASMB.OnStateEnterCall StateEnterHandler => m_onStateEnter ??= OnAnimatorStateEnter;
    private ZNASMB.OnStateExitCall StateExitHandler => m_onStateExit ??= OnAnimatorStateExit;

    public override void Setup()
    {
        base.Setup();
        if (!EngineObject.IsAlive(m_animator)) return;
        m_animator!.Enabled = true;
        m_animator.Controller = m_animatorController;
        SetupSMB();
    }

    public override void Cleanup()
    {
        base.Cleanup();
        if (EngineObject.IsAlive(m_animator))
        {
            if (m_animator!.HasState(0, ZNAActionUtil.NameOf(ZNAActionState.Default)))
            {
                m_animator.Play(ZNAActionUtil.NameOf(ZNAActionState.Default), 0, 0f);
                m_animator.Update(0f);
            }
            m_animator.Controller = null;
            m_animator.Enabled = false;
        }
        DisposeSMB();
    }

    public override void Dispose()
    {
        base.Dispose();
        DisposeSMB();
    }

    protected override void PlayImpl(ZNAActionParams? param)
    {
        if (!EngineObject.IsAlive(m_animator))
        {
            EndNow();
            return;
        }
        if (!CanHear(ZNAActionState.Playing))
        {
            // The animator still shows the effect; only its end would never be heard.
            if (m_animator!.HasState(0, ZNAActionUtil.NameOf(ZNAActionState.Playing)))
            {
                m_animator.Play(ZNAActionUtil.NameOf(ZNAActionState.Playing), 0, 0f);
                m_animator.Update(0f);
            }
            EndNow();
            return;
        }
        m_animator!.Play(ZNAActionUtil.NameOf(ZNAActionState.Playing), 0, 0f);
    }

    protected override void FastforwardImpl(ZNAActionParams? param)
    {
        if (!EngineObject.IsAlive(m_animator))
        {
            EndNow();
            return;
        }
        var ended = ZNAActionUtil.NameOf(ZNAActionState.Ended);
        if (!CanHear(ZNAActionState.Ended))
        {
            if (m_animator!.HasState(0, ended))
            {
                m_animator.Play(ended, 0, 0f);
                m_animator.Update(0f);
            }
            EndNow();
            return;
        }
        m_animator!.Play(ended, 0, 0f);
        m_animator.Update(0f);
    }

    // Whether asking for the state brings a report: the state exists and a state callback component listens.
    private bool CanHear(ZNAActionState state)
    {
        if (m_smb is null)
        {
            ZNLUtil.LogError(LogTag, "Missing SMB!");
            return false;
        }
        if (!m_animator!.HasState(0, ZNAActionUtil.NameOf(state)))
        {
            ZNLUtil.LogErrorFormat(LogTag, "Missing state {0}!", ZNAActionUtil.NameOf(state));
            return false;
        }
        return true;
    }

    /// <summary>Takes the animator's first <see cref="ZNASMB"/> (logging "Missing SMB!" when there is none) and listens to it once.</summary>
    public virtual void SetupSMB()
    {
        if (EngineObject.IsAlive(m_animator) && m_smb is null)
        {
            var smb = m_animator!.GetBehaviour<ZNASMB>();
            if (smb is null)
            {
                ZNLUtil.LogError(LogTag, "Missing SMB!");
                return;
            }
            m_smb = smb;
        }
        if (m_smb is null) return;
        m_smb.stateEnterCallback -= StateEnterHandler;
        m_smb.stateEnterCallback += StateEnterHandler;
        m_smb.stateExitCallback -= StateExitHandler;
        m_smb.stateExitCallback += StateExitHandler;
    }

    public virtual void DisposeSMB()
    {
        if (m_smb is null) return;
        m_smb.stateEnterCallback -= StateEnterHandler;
        m_smb.stateExitCallback -= StateExitHandler;
        m_smb = null;
    }

    /// <summary>The reported state becomes the current one; the event comes also when it does not change.</summary>
    public virtual void OnAnimatorStateEnter(AnimatorStateInfo stateInfo)
    {
        var state = ZNAActionUtil.ToActionState(stateInfo);
        var last = m_currState;
        m_currState = state;
        InvokeActionEvent(last, state);
    }

    public virtual void OnAnimatorStateExit(AnimatorStateInfo stateInfo) { }
}
