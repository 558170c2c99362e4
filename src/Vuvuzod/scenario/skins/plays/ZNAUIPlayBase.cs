using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The base of the core plays: the play event, the current state and the listener rules. A core play is
/// saved with the component that holds it and lives as long as it.
/// </summary>
[Serializable]
public abstract class ZNAUIPlayBase : IZNAUIPlay
{
    [NotSerialized] protected readonly ZNAUIPlayEvent m_playEvent = new();
    [NotSerialized] protected ZNAUIPlayState m_currPlayState = ZNAUIPlayState.Idle;

    public virtual void Init() { }
    public virtual void Dispose() { }
    public virtual void Setup() { }
    public abstract void Cleanup();
    public virtual void SetSpeedFactor(float factor) { }
    public virtual float GetDuration() => 0f;
    public abstract bool EnterPlay(bool fastforward, object?[]? configValues);
    public abstract bool ExitPlay(bool fastforward);

    /// <summary>The state; writing it stores the value and raises no event.</summary>
    public virtual ZNAUIPlayState CurrentPlayState
    {
        get => m_currPlayState;
        set => m_currPlayState = value;
    }

    public virtual void AddPlayEventListener(ZNAUIPlayEventListener? listener) => m_playEvent.AddListenerOnce(listener);

    public virtual void RemovePlayEventListener(ZNAUIPlayEventListener? listener) => m_playEvent.RemoveListener(listener);

    public virtual void InvokePlayEvent(ZNAUIPlayState lastState, ZNAUIPlayState currentState) =>
        m_playEvent.Invoke(this, lastState, currentState);

    /// <summary>Enter is refused while entering or entered.</summary>
    protected internal static bool RefusesEnter(ZNAUIPlayState state) => state is ZNAUIPlayState.Enter or ZNAUIPlayState.Entered;

    /// <summary>Exit is refused while exiting or idle.</summary>
    protected internal static bool RefusesExit(ZNAUIPlayState state) => state is ZNAUIPlayState.Exit or ZNAUIPlayState.Idle;
}
