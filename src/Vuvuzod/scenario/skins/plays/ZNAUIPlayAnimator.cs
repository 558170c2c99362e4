using Quarl;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A core play that drives an animator through states named after the play states ("Idle", "Enter",
/// "Entered", "Exit") and takes its state from the animator's reports through the controller's
/// <see cref="ZNASMB"/>. An enter ends when the controller leads from "Enter" to "Entered", an exit when
/// it leads from "Exit" back to "Idle".
/// </summary>
[Serializable]
public class ZNAUIPlayAnimator : ZNAUIPlayBase, IAnimatorUIPlay
{
    [SerializedField] protected Animator? m_animator;
    [NotSerialized] protected ZNASMB? m_smb;

    private ZNASMB.OnStateEnterCall? m_onStateEnter;
    private ZNASMB.OnStateExitCall? m_onStateExit;

    public Animator? animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    public override void Setup() => AnimatorUIPlays.Setup(this);
    public override void Cleanup() => DisposeSMB();
    public override void Dispose() => DisposeSMB();
    public override void SetSpeedFactor(float factor) => AnimatorUIPlays.SetSpeedFactor(this, factor);
    public override float GetDuration() => AnimatorUIPlays.GetDuration(this);
    public override bool EnterPlay(bool fastforward, object?[]? configValues) => AnimatorUIPlays.Enter(this, fastforward);
    public override bool ExitPlay(bool fastforward) => AnimatorUIPlays.Exit(this, fastforward);

    public virtual void SetupSMB() => AnimatorUIPlays.SetupSMB(this);
    public virtual void DisposeSMB() => AnimatorUIPlays.DisposeSMB(this);
    public virtual void OnAnimatorStateEnter(AnimatorStateInfo stateInfo) => AnimatorUIPlays.OnStateEnter(this, stateInfo);
    public virtual void OnAnimatorStateExit(AnimatorStateInfo stateInfo) { }

    Animator? IAnimatorUIPlay.PlayAnimator => m_animator;
    ZNASMB? IAnimatorUIPlay.HeldSMB { get => m_smb; set => m_smb = value; }
    ZNAUIPlayState IAnimatorUIPlay.StoredState { get => m_currPlayState; set => m_currPlayState = value; }
    ZNASMB.OnStateEnterCall IAnimatorUIPlay.StateEnterHandler => m_onStateEnter ??= OnAnimatorStateEnter;
    ZNASMB.OnStateExitCall IAnimatorUIPlay.StateExitHandler => m_onStateExit ??= OnAnimatorStateExit;
    void IAnimatorUIPlay.RaisePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState) => InvokePlayEvent(lastState, currentState);
}
