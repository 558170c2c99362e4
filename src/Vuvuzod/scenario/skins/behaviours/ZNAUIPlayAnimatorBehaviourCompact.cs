using Quarl;
using Quarl.Animation;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A play component that is itself an animator play (the logic of <see cref="ZNAUIPlayAnimator"/> with the
/// state kept in the component). Its animator is the one set in the file, else the first animator on its
/// object or below it, found when it wakes.
/// </summary>
public class ZNAUIPlayAnimatorBehaviourCompact : ZNAUIPlayBehaviourCompact, IAnimatorUIPlay
{
    [SerializedField] protected Animator? m_animator;
    protected ZNASMB? m_smb;

    private ZNASMB.OnStateEnterCall? m_onStateEnter;
    private ZNASMB.OnStateExitCall? m_onStateExit;

    public Animator? animator
    {
        get => m_animator;
        set => m_animator = value;
    }

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_animator)) m_animator = AnimatorUIPlays.FindAnimator(this);
        base.Awake();
    }

    public override void Init() { }

    public override void Dispose() => DisposeSMB();

    public override void Setup()
    {
        base.Setup();
        AnimatorUIPlays.Setup(this);
    }

    public override void Cleanup()
    {
        base.Cleanup();
        DisposeSMB();
    }

    public override void SetSpeedFactor(float factor) => AnimatorUIPlays.SetSpeedFactor(this, factor);

    public override bool EnterPlay(bool fastforward, object?[]? configValues) => AnimatorUIPlays.Enter(this, fastforward);

    public override bool ExitPlay(bool fastforward) => AnimatorUIPlays.Exit(this, fastforward);

    public virtual void SetupSMB() => AnimatorUIPlays.SetupSMB(this);

    public virtual void DisposeSMB() => AnimatorUIPlays.DisposeSMB(this);

    public virtual void OnAnimatorStateEnter(AnimatorStateInfo stateInfo) => AnimatorUIPlays.OnStateEnter(this, stateInfo);

    public virtual void OnAnimatorStateExit(AnimatorStateInfo stateInfo) { }

    /// <summary>Asks the animator for a state the way enter and exit do (for overlays with styles of their own).</summary>
    protected void GoToState(ZNAUIPlayState state, bool fastforward) => AnimatorUIPlays.GoTo(this, state, fastforward);

    /// <summary>Asks for a state without storing it, when the animator can report it; false otherwise.</summary>
    protected bool TryPlayReportedState(ZNAUIPlayState state, float normalizedTime) => AnimatorUIPlays.TryPlayReported(this, state, normalizedTime);

    Animator? IAnimatorUIPlay.PlayAnimator => m_animator;
    ZNASMB? IAnimatorUIPlay.HeldSMB { get => m_smb; set => m_smb = value; }
    ZNAUIPlayState IAnimatorUIPlay.StoredState { get => m_currPlayState; set => m_currPlayState = value; }
    ZNASMB.OnStateEnterCall IAnimatorUIPlay.StateEnterHandler => m_onStateEnter ??= OnAnimatorStateEnter;
    ZNASMB.OnStateExitCall IAnimatorUIPlay.StateExitHandler => m_onStateExit ??= OnAnimatorStateExit;
    void IAnimatorUIPlay.RaisePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState) => InvokePlayEvent(lastState, currentState);
}
