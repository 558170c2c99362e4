/*
 * Moves a component through waking, going live, starting and teardown, calling only the callbacks
 * its type overrides. Activation wakes it once and, if enabled, makes it live; EnterLive then
 * registers it for per-frame calls or queues it for RunStart, which registers it afterwards.
 * ExitLive undoes the registration, and TearDown ends the cycle.
 */
namespace Quarl;

public abstract partial class Component
{
    /// <summary>
    /// These three let exceptions reach the caller, unlike the callbacks below, which log them.
    /// </summary>
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();

    /// <summary>Runs Awake (once) and OnEnable as the owner becomes active in the hierarchy.</summary>
    internal void OnOwnerActivated()
    {
        if (IsDestroyed) return;
        if (!Woken)
        {
            Woken = true;
            if (Info.HasAwake) Call(static c => c.Awake(), "Awake");
        }
        // Checked afresh because Awake may have disabled or destroyed the component, or already
        // made it live by toggling Enabled.
        if (_enabled && !Live && !IsDestroyed && _owner.ActiveInHierarchy) EnterLive();
    }

    internal void EnterLive()
    {
        Live = true;
        // A type with no Start and no per-frame method has nothing to wait for: it counts as started.
        if (!Started && !Info.NeedsFrames) Started = true;
        // Register before calling OnEnable: a nested disable inside it then unregisters consistently.
        if (Started) World.Current.RegisterDispatch(this);
        else if (!StartQueued) World.Current.QueueStart(this);
        if (Info.HasOnEnable) Call(static c => c.OnEnable(), "OnEnable");
    }

    internal void ExitLive()
    {
        // Cleared first, so setting Enabled to false inside OnDisable does not enter here again.
        Live = false;
        World.Current.UnregisterDispatch(this);
        if (Info.HasOnDisable) Call(static c => c.OnDisable(), "OnDisable");
    }

    internal void RunStart()
    {
        // Set before the call, so a disable and re-enable inside Start does not queue a second
        // Start.
        Started = true;
        if (Info.HasStart) Call(static c => c.Start(), "Start");
        // If Start disabled the component, registration waits for the next EnterLive, which finds
        // Started set.
        if (Live && !IsDestroyed) World.Current.RegisterDispatch(this);
    }

    internal void NotifyParentChanged()
    {
        if (Woken && Info.HasParentChanged) Call(static c => c.OnTransformParentChanged(), "OnTransformParentChanged");
    }

    internal void NotifyChildrenChanged()
    {
        if (Woken && Info.HasChildrenChanged) Call(static c => c.OnTransformChildrenChanged(), "OnTransformChildrenChanged");
    }

    internal void NotifyAppPaused(bool paused)
    {
        if (!Live || !Info.HasAppPaused) return;
        try { OnAppPaused(paused); } catch (Exception e) { EngineLog.Exception(e, $"{this}.OnAppPaused"); }
    }

    internal void NotifyAppFocus(bool focused)
    {
        if (!Live || !Info.HasAppFocus) return;
        try { OnAppFocusChanged(focused); } catch (Exception e) { EngineLog.Exception(e, $"{this}.OnAppFocusChanged"); }
    }

    internal void NotifyAppQuitting()
    {
        if (!Live || !Info.HasAppQuitting) return;
        try { OnAppQuitting(); } catch (Exception e) { EngineLog.Exception(e, $"{this}.OnAppQuitting"); }
    }

    /// <summary>Tears the component down: OnDisable if live, its tasks stopped, OnDestroy if it woke.</summary>
    internal void TearDown()
    {
        if (IsDestroyed || TearingDown) return;
        // Set before any callback runs: a nested destroy then returns at the guard, Enabled
        // changes no longer trigger transitions, and StartTask throws.
        TearingDown = true;
        if (Live) ExitLive();
        StopAllTasks();
        if (Woken && Info.HasOnDestroy) Call(static c => c.OnDestroy(), "OnDestroy");
        MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed || TearingDown) return;
        if (this is Transform) throw new InvalidOperationException("a transform is destroyed with its object, not on its own");
        TearDown();
        _owner.RemoveComponentEntry(this);
    }

    /// <summary>
    /// Logs and swallows the exception so the caller's remaining steps still run; a throwing
    /// OnDisable, for example, does not keep TearDown from reaching MarkDestroyed.
    /// </summary>
    private void Call(Action<Component> method, string name)
    {
        try { method(this); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}.{name}"); }
    }
}
