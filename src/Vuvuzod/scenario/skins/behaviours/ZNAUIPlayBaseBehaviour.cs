using Quarl;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A scene component that drives a UI play through the component's life and offers enter and exit with a
/// one-shot end callback: the enter callback runs when the play reports (Enter, Entered), the exit
/// callback when it reports (Exit, Idle).
/// </summary>
/// <remarks>
/// Wake: the play's <c>Init</c> and this component starts listening. Enable: <c>Setup</c>. Disable:
/// <c>Cleanup</c> (pending callbacks are kept). Destroy: <c>Dispose</c>.
/// </remarks>
public abstract class ZNAUIPlayBaseBehaviour : Component
{
    protected Action? m_enterPlayEndCallback;
    protected Action? m_exitPlayEndCallback;

    private ZNAUIPlayEventListener? m_onPlayEvent;

    /// <summary>The play this component drives, or null.</summary>
    public abstract IZNAUIPlay? CorePlay { get; }

    /// <summary>This component's listener of its play's events.</summary>
    protected ZNAUIPlayEventListener PlayEventListener => m_onPlayEvent ??= OnPlayEvent;

    protected override void Awake()
    {
        var play = CorePlay;
        if (play is null) return;
        play.Init();
        play.AddPlayEventListener(PlayEventListener);
    }

    protected override void OnDestroy()
    {
        ClearPlayCallbacks();
        CorePlay?.Dispose();
    }

    protected override void OnDisable() => CorePlay?.Cleanup();

    protected override void OnEnable() => CorePlay?.Setup();

    public virtual ZNAUIPlayState CurrentPlayState => CorePlay?.CurrentPlayState ?? ZNAUIPlayState.Idle;

    public virtual float GetDuration() => CorePlay?.GetDuration() ?? 0f;

    // The Lua forms come first: the binding tries overloads in declaration order, and a Lua function would
    // also convert to the compiled callback, whose handle nothing releases. The Lua function is released
    // once it has run, or when it is refused, replaced or dropped.

    /// <summary>The Lua form of <see cref="EnterPlay(bool, Action?, object?[]?)"/>.</summary>
    public bool EnterPlay(bool fastforward, LuaFunction? playEndCallback, object?[]? configValues)
    {
        var callback = LuaOneShot.Wrap(playEndCallback);
        if (EnterPlay(fastforward, callback, configValues)) return true;
        LuaOneShot.Drop(callback);
        return false;
    }

    /// <summary>The Lua form of <see cref="ExitPlay(bool, Action?)"/>.</summary>
    public bool ExitPlay(bool fastforward, LuaFunction? playEndCallback)
    {
        var callback = LuaOneShot.Wrap(playEndCallback);
        if (ExitPlay(fastforward, callback)) return true;
        LuaOneShot.Drop(callback);
        return false;
    }

    /// <summary>
    /// Enters the play; <paramref name="playEndCallback"/> runs once when it has entered (before this
    /// returns when it enters at once). A refused enter keeps the earlier pending callback and never calls
    /// this one. An accepted enter drops a pending exit callback.
    /// </summary>
    public virtual bool EnterPlay(bool fastforward, Action? playEndCallback, object?[]? configValues)
    {
        var play = CorePlay;
        if (play is null) return false;
        var previous = m_enterPlayEndCallback;
        m_enterPlayEndCallback = playEndCallback;
        if (!play.EnterPlay(fastforward, configValues))
        {
            m_enterPlayEndCallback = previous;
            return false;
        }
        if (!ReferenceEquals(previous, m_enterPlayEndCallback)) LuaOneShot.Drop(previous);
        if (play.CurrentPlayState is ZNAUIPlayState.Enter or ZNAUIPlayState.Entered) DropExitCallback();
        return true;
    }

    /// <summary>The mirror image of <see cref="EnterPlay(bool, Action?, object?[]?)"/>: the callback runs once the play has exited.</summary>
    public virtual bool ExitPlay(bool fastforward, Action? playEndCallback)
    {
        var play = CorePlay;
        if (play is null) return false;
        var previous = m_exitPlayEndCallback;
        m_exitPlayEndCallback = playEndCallback;
        if (!play.ExitPlay(fastforward))
        {
            m_exitPlayEndCallback = previous;
            return false;
        }
        if (!ReferenceEquals(previous, m_exitPlayEndCallback)) LuaOneShot.Drop(previous);
        if (play.CurrentPlayState is ZNAUIPlayState.Exit or ZNAUIPlayState.Idle) DropEnterCallback();
        return true;
    }

    /// <summary>Drops both pending end callbacks.</summary>
    public virtual void ClearPlayCallbacks()
    {
        DropEnterCallback();
        DropExitCallback();
    }

    private void DropEnterCallback()
    {
        var callback = m_enterPlayEndCallback;
        m_enterPlayEndCallback = null;
        LuaOneShot.Drop(callback);
    }

    private void DropExitCallback()
    {
        var callback = m_exitPlayEndCallback;
        m_exitPlayEndCallback = null;
        LuaOneShot.Drop(callback);
    }

    /// <summary>Whether an enter / exit end callback is waiting.</summary>
    public bool HasPendingEnterCallback => m_enterPlayEndCallback is not null;
    public bool HasPendingExitCallback => m_exitPlayEndCallback is not null;

    private void OnPlayEvent(IZNAUIPlay play, ZNAUIPlayState lastState, ZNAUIPlayState currentState)
    {
        if (lastState == ZNAUIPlayState.Enter && currentState == ZNAUIPlayState.Entered)
        {
            // Cleared before the call: a callback that starts the next enter installs a callback that stays.
            var callback = m_enterPlayEndCallback;
            m_enterPlayEndCallback = null;
            Run(callback);
        }
        else if (lastState == ZNAUIPlayState.Exit && currentState == ZNAUIPlayState.Idle)
        {
            var callback = m_exitPlayEndCallback;
            m_exitPlayEndCallback = null;
            Run(callback);
        }
    }

    // A failing callback is the caller's fault; the play itself stays consistent and goes on.
    private void Run(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { ZNLUtil.LogErrorFormat(GetType().Name, "play end callback failed: {0}", e.Message); }
    }
}
