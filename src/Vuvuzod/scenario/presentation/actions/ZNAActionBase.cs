using Quarl;
using Quarl.Tweening;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// The component base of section actions: the shared state machine, the state event, an optional start
/// delay and sub-actions that play, fast-forward and clean up along with this one. Subclasses say how the
/// effect plays (<see cref="PlayImpl"/>) and how it jumps to its end (<see cref="FastforwardImpl"/>).
/// </summary>
/// <remarks>
/// Wake: <see cref="Init"/>. Enable: <see cref="Setup"/>, then a play with default parameters when
/// <c>m_autoPlayOnEnable</c> is set. Disable: <see cref="Cleanup"/>. Destroy: <see cref="Dispose"/>.
/// </remarks>
public abstract class ZNAActionBase : Component, IZNAAction
{
    protected readonly ZNAActionEvent m_event = new();
    [SerializedField] protected ZNAActionBase?[]? m_subActions;
    [SerializedField] protected bool m_autoPlayOnEnable;
    protected ZNAActionState m_currState = ZNAActionState.Default;
    protected Sequence? m_delayCallTween;

    public ZNAActionBase?[]? SubActions { get => m_subActions; set => m_subActions = value; }

    public bool AutoPlayOnEnable { get => m_autoPlayOnEnable; set => m_autoPlayOnEnable = value; }

    /// <summary>Whether a delayed start is waiting.</summary>
    public bool HasPendingDelayedPlay => m_delayCallTween is { IsActive: true };

    public virtual bool IsPlaying => m_currState == ZNAActionState.Playing;

    public virtual ZNAActionState CurrentState
    {
        get => m_currState;
        set => m_currState = value;
    }

    public virtual void AddActionEventListener(ZNAActionEventListener? listener)
    {
        if (listener is null) return;
        m_event.RemoveListener(listener);
        m_event.AddListener(listener);
    }

    public virtual void RemoveActoinEventListener(ZNAActionEventListener? listener) => m_event.RemoveListener(listener);

    public virtual void InvokeActionEvent(ZNAActionState lastState, ZNAActionState currentState)
    {
        try { m_event.Invoke(this, lastState, currentState); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "action listener failed: {0}", e.Message); }
    }

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        Setup();
        if (m_autoPlayOnEnable) Play(new ZNAActionParams());
    }

    protected override void OnDisable() => Cleanup();

    protected override void OnDestroy() => Dispose();

    public virtual void Init()
    {
        if (m_subActions is null) return;
        foreach (var sub in m_subActions)
            if (EngineObject.IsAlive(sub)) sub!.Init();
    }

    public virtual void Dispose()
    {
        CancelDelayedPlay();
        if (m_subActions is null) return;
        foreach (var sub in m_subActions)
            if (EngineObject.IsAlive(sub)) sub!.Dispose();
    }

    /// <summary>Back to <see cref="ZNAActionState.Default"/> without an event, then the sub-actions' set-up.</summary>
    public virtual void Setup()
    {
        m_currState = ZNAActionState.Default;
        if (m_subActions is null) return;
        foreach (var sub in m_subActions)
            if (EngineObject.IsAlive(sub)) sub!.Setup();
    }

    /// <summary>The sub-actions' clean-up, then every pending delayed start cancelled; the state stays.</summary>
    public virtual void Cleanup()
    {
        if (m_subActions is not null)
            foreach (var sub in m_subActions)
                if (EngineObject.IsAlive(sub)) sub!.Cleanup();
        CancelDelayedPlay();
    }

    /// <summary>
    /// Reports <see cref="ZNAActionState.Playing"/> at once, runs <see cref="DoBeforeDelay"/>, then starts
    /// the effect after the parameters' delay (at once without one); the sub-actions play with the same
    /// parameters. A play without parameters only cancels pending delayed starts.
    /// </summary>
    public virtual void Play(ZNAActionParams? param)
    {
        CancelDelayedPlay();
        if (param is null) return;
        m_currState = ZNAActionState.Playing;
        InvokeActionEvent(ZNAActionState.Default, ZNAActionState.Playing);
        DoBeforeDelay(param);
        if (param.actionDelay > 0f)
        {
            Sequence? delayed = null;
            delayed = TweenManager.Main.Sequence().SetDelay(param.actionDelay).SetTarget(this);
            delayed.OnComplete(() =>
            {
                if (ReferenceEquals(m_delayCallTween, delayed)) m_delayCallTween = null;
                if (!IsDestroyed) PlayImpl(param);
            });
            delayed.OnKill(() => { if (ReferenceEquals(m_delayCallTween, delayed)) m_delayCallTween = null; });
            m_delayCallTween = delayed;
        }
        else PlayImpl(param);
        if (m_subActions is null) return;
        foreach (var sub in m_subActions)
            if (EngineObject.IsAlive(sub)) sub!.Play(param);
    }

    /// <summary>Cancels pending starts, fast-forwards the sub-actions, then this one's effect; the state is not set to playing first.</summary>
    public virtual void Fastforward(ZNAActionParams? param)
    {
        CancelDelayedPlay();
        if (m_subActions is not null)
            foreach (var sub in m_subActions)
                if (EngineObject.IsAlive(sub)) sub!.Fastforward(param);
        FastforwardImpl(param);
    }

    /// <summary>Starts the effect itself, after the delay.</summary>
    protected abstract void PlayImpl(ZNAActionParams? param);

    /// <summary>Puts the effect at its end and reports <see cref="ZNAActionState.Ended"/>.</summary>
    protected abstract void FastforwardImpl(ZNAActionParams? param);

    /// <summary>What must happen the moment the action plays, before its delay (the pan places its start pose).</summary>
    protected virtual void DoBeforeDelay(ZNAActionParams? param) { }

    /// <summary>Moves to <see cref="ZNAActionState.Ended"/> and reports (Playing, Ended).</summary>
    protected void EndNow()
    {
        m_currState = ZNAActionState.Ended;
        InvokeActionEvent(ZNAActionState.Playing, ZNAActionState.Ended);
    }

    /// <summary>Kills this action's pending delayed start and those of its sub-actions, all the way down.</summary>
    public void CancelDelayedPlay()
    {
        var pending = m_delayCallTween;
        m_delayCallTween = null;
        if (pending is { IsActive: true }) pending.Kill(false);
        if (m_subActions is null) return;
        foreach (var sub in m_subActions)
            if (EngineObject.IsAlive(sub) && !ReferenceEquals(sub, this)) sub!.CancelDelayedPlay();
    }
}
