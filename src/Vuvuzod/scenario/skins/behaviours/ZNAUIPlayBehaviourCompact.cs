namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A play component that is its own play: the state, the event and the play operations live in the
/// component. Set-up and clean-up drop both pending end callbacks.
/// </summary>
public abstract class ZNAUIPlayBehaviourCompact : ZNAUIPlayBaseBehaviour, IZNAUIPlay
{
    protected readonly ZNAUIPlayEvent m_playEvent = new();
    protected ZNAUIPlayState m_currPlayState = ZNAUIPlayState.Idle;

    public override IZNAUIPlay? CorePlay => this;

    public override ZNAUIPlayState CurrentPlayState => m_currPlayState;

    public override float GetDuration() => 0f;

    public abstract void Init();

    public abstract void Dispose();

    public virtual void Setup() => ClearPlayCallbacks();

    public virtual void Cleanup() => ClearPlayCallbacks();

    public virtual void SetSpeedFactor(float factor) { }

    public abstract bool EnterPlay(bool fastforward, object?[]? configValues);

    public abstract bool ExitPlay(bool fastforward);

    public virtual void AddPlayEventListener(ZNAUIPlayEventListener? listener) => m_playEvent.AddListenerOnce(listener);

    public virtual void RemovePlayEventListener(ZNAUIPlayEventListener? listener) => m_playEvent.RemoveListener(listener);

    public virtual void InvokePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState) =>
        m_playEvent.Invoke(this, lastState, currentState);

    float IZNAUIPlay.GetDuration() => GetDuration();
    ZNAUIPlayState IZNAUIPlay.CurrentPlayState => m_currPlayState;
}
