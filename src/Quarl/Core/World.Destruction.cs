/*
 * Delays object destruction until the frame's destruction stage and tidies the lists that held the
 * objects. QueueDestroy records a target with its due time, and RunDestruction works through the
 * entries inside a batch. MarkForCompaction collects parents and scenes, which the outermost
 * EndBatchDestroy compacts, so each BeginBatchDestroy needs a matching end.
 */
namespace Quarl;

internal sealed partial class World
{
    private struct PendingDestroy
    {
        public EngineObject Target;
        public double DueTime;
    }

    private List<PendingDestroy> _destroyQueue = new(), _destroySpare = new();
    private int _batchDepth;
    private readonly HashSet<Transform> _parentsToCompact = new();
    private readonly HashSet<Scene> _scenesToCompact = new();

    public bool IsBatchDestroying => _batchDepth > 0;

    public void QueueDestroy(EngineObject obj, float delaySeconds)
    {
        if (obj is SceneObject so)
        {
            // A repeated immediate request is dropped, but a delayed one still adds an entry;
            // RunDestruction skips entries whose target is already destroyed.
            if (so.DestroyQueued && delaySeconds <= 0f) return;
            if (delaySeconds <= 0f) so.DestroyQueued = true;
        }
        if (obj is Transform) throw new InvalidOperationException("a transform is destroyed with its object, not on its own");
        _destroyQueue.Add(new PendingDestroy { Target = obj, DueTime = Clock.Time + Math.Max(0f, delaySeconds) });
    }

    /// <summary>The destruction stage: destroys every queued object that is due, in the order asked.</summary>
    private void RunDestruction()
    {
        var list = _destroyQueue;
        if (list.Count == 0) return;
        // Swapped before the walk, so objects queued by destroy callbacks land in the other list
        // and wait for the next run.
        _destroyQueue = _destroySpare;
        _destroySpare = list;
        double now = Clock.Time;
        BeginBatchDestroy();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                if (p.Target.IsDestroyed) continue;
                // Entries not yet due move to the new queue: a 0.5 s delay asked at time 10 is
                // carried over at 10.4 and destroyed at 10.5.
                if (p.DueTime > now) { _destroyQueue.Add(p); continue; }
                try { p.Target.DestroyNow(); }
                catch (Exception e) { EngineLog.Exception(e, $"destroying {p.Target}"); }
            }
        }
        finally
        {
            list.Clear();
            EndBatchDestroy();
        }
    }

    /// <summary>
    /// Within a batch, destroyed objects are not taken out of their parent's or scene's list one by
    /// one (each removal shifts the list); the lists are compacted once when the batch ends.
    /// </summary>
    public void BeginBatchDestroy() => _batchDepth++;

    public void EndBatchDestroy()
    {
        // A nested batch only lowers the depth, say from 2 to 1, and leaves the compaction to the
        // outer one.
        if (--_batchDepth > 0) return;
        if (_parentsToCompact.Count > 0)
        {
            foreach (var t in _parentsToCompact) t.CompactChildren();
            _parentsToCompact.Clear();
        }
        if (_scenesToCompact.Count > 0)
        {
            foreach (var s in _scenesToCompact) s.CompactRoots();
            _scenesToCompact.Clear();
        }
    }

    public void MarkForCompaction(Transform parent) => _parentsToCompact.Add(parent);
    public void MarkForCompaction(Scene scene) => _scenesToCompact.Add(scene);
}
