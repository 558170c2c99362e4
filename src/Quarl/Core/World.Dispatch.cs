/*
 * Keeps the components that take part in Update, LateUpdate and FixedUpdate, and calls them stage
 * by stage. RegisterDispatch stores in each component the slot it got in a list, and
 * UnregisterDispatch uses that slot to remove it. Start calls go through a separate queue, which
 * RunFrame flushes before the fixed steps and updates.
 */
namespace Quarl;

internal sealed partial class World
{
    private readonly ComponentDispatchList _update = new(), _lateUpdate = new(), _fixedUpdate = new();
    private List<Component> _startQueue = new(), _startSpare = new();

    public int UpdateCount => _update.LiveCount;

    public void RegisterDispatch(Component c)
    {
        var info = c.Info;
        // A negative slot means the component is not in that list, so registering twice does not
        // add it twice.
        if (info.HasUpdate && c.UpdateSlot < 0) c.UpdateSlot = _update.Add(c);
        if (info.HasLateUpdate && c.LateUpdateSlot < 0) c.LateUpdateSlot = _lateUpdate.Add(c);
        if (info.HasFixedUpdate && c.FixedUpdateSlot < 0) c.FixedUpdateSlot = _fixedUpdate.Add(c);
    }

    public void UnregisterDispatch(Component c)
    {
        // Resetting the slot makes a second removal do nothing and lets the component register
        // again later.
        if (c.UpdateSlot >= 0) { _update.RemoveAt(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { _lateUpdate.RemoveAt(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
        if (c.FixedUpdateSlot >= 0) { _fixedUpdate.RemoveAt(c.FixedUpdateSlot); c.FixedUpdateSlot = -1; }
    }

    public void QueueStart(Component c)
    {
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>Runs Start for components that became live since the last flush, in that order.</summary>
    private void RunPendingStarts()
    {
        var list = _startQueue;
        if (list.Count == 0) return;
        // Components queued while a Start runs go into the other list and wait for the next flush.
        _startQueue = _startSpare;
        _startSpare = list;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Cleared even when the component is skipped below, so the flag does not outlast its
            // queue entry.
            c.StartQueued = false;
            // One that was disabled again before its first frame starts when it is next enabled.
            if (c.IsDestroyed || !c.Live || c.Started) continue;
            c.RunStart();
        }
        list.Clear();
    }

    private void DispatchUpdate()
    {
        var list = _update;
        // The count is taken once, so entries appended by a callback are first called in the next
        // pass.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // Read through the list each time: a callback may grow (reallocate) it or clear slots.
            var c = list.Items[i];
            if (c is null) continue;
            try { c.InvokeUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"{c}.Update"); }
        }
        // Compaction waits until the loop is over, because moving entries during it could skip a
        // component or call one twice.
        list.CompactIfNeeded(ComponentDispatchList.Kind.Update);
    }

    private void DispatchLateUpdate()
    {
        var list = _lateUpdate;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list.Items[i];
            if (c is null) continue;
            try { c.InvokeLateUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"{c}.LateUpdate"); }
        }
        list.CompactIfNeeded(ComponentDispatchList.Kind.LateUpdate);
    }

    /// <summary>
    /// Runs once per fixed step, so a frame that owes three steps makes three passes and one that
    /// owes none makes no pass.
    /// </summary>
    private void DispatchFixedUpdate()
    {
        var list = _fixedUpdate;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list.Items[i];
            if (c is null) continue;
            try { c.InvokeFixedUpdate(); }
            catch (Exception e) { EngineLog.Exception(e, $"{c}.FixedUpdate"); }
        }
        list.CompactIfNeeded(ComponentDispatchList.Kind.FixedUpdate);
    }
}
