/*
 * Keeps one sorted array of hooks per stage and one for the fixed step. Adding a hook swaps in a
 * longer copy while a run carries on over the array it was given, so a hook added mid-run waits
 * for the next run. Removal also flags the entry, which stops it even in a run under way. A hook
 * that throws is logged and the rest still run.
 */
namespace Quarl;

/// <summary>
/// The hooks other systems plug into the frame, per stage, sorted by order then by when they were
/// added. Hooks with a negative order run before the stage's built-in work, the others after it.
/// The lists are copied on change, so running them allocates nothing and tolerates changes mid-run.
/// </summary>
internal sealed class StageHooks
{
    private sealed class Entry
    {
        public required Action<FrameStage> Hook;
        public int Order;
        /// <summary>
        /// Breaks ties between equal orders, since List.Sort is not stable.
        /// </summary>
        public long Sequence;
        public bool Removed;
    }

    /// <summary>
    /// Indexed by the stage's numeric value, so FrameStage values must run from 0 without gaps.
    /// </summary>
    private readonly Entry[][] _byStage = new Entry[Enum.GetValues<FrameStage>().Length][];
    private Entry[] _fixed = [];
    private long _sequence;

    public StageHooks()
    {
        for (int i = 0; i < _byStage.Length; i++) _byStage[i] = [];
    }

    public IDisposable Add(FrameStage stage, Action<FrameStage> hook, int order)
    {
        var e = new Entry { Hook = hook, Order = order, Sequence = _sequence++ };
        _byStage[(int)stage] = Insert(_byStage[(int)stage], e);
        return new Registration(() => Remove(ref _byStage[(int)stage], e));
    }

    public IDisposable AddFixed(Action hook, int order)
    {
        var e = new Entry { Hook = _ => hook(), Order = order, Sequence = _sequence++ };
        _fixed = Insert(_fixed, e);
        return new Registration(() => Remove(ref _fixed, e));
    }

    /// <summary>
    /// Takes out the first entry in run order whose delegate equals the hook; one added twice needs
    /// two calls.
    /// </summary>
    public bool Remove(FrameStage stage, Action<FrameStage> hook)
    {
        var arr = _byStage[(int)stage];
        foreach (var e in arr)
            if (e.Hook == hook) { Remove(ref _byStage[(int)stage], e); return true; }
        return false;
    }

    public void RunBefore(FrameStage stage) => Run(_byStage[(int)stage], stage, before: true);
    public void RunAfter(FrameStage stage) => Run(_byStage[(int)stage], stage, before: false);
    public void RunFixed() => Run(_fixed, FrameStage.FixedStep, before: null);

    /// <summary>
    /// With orders -5, 0 and 3, true runs -5 and breaks at 0, false skips -5 and runs 0 and 3, and
    /// null runs all three.
    /// </summary>
    private static void Run(Entry[] hooks, FrameStage stage, bool? before)
    {
        for (int i = 0; i < hooks.Length; i++)
        {
            var e = hooks[i];
            if (e.Removed) continue;
            if (before == true && e.Order >= 0) break;
            if (before == false && e.Order < 0) continue;
            try { e.Hook(stage); }
            catch (Exception ex) { EngineLog.Exception(ex, $"{stage} hook"); }
        }
    }

    private static Entry[] Insert(Entry[] arr, Entry e)
    {
        var list = new List<Entry>(arr) { e };
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        return list.ToArray();
    }

    private static void Remove(ref Entry[] arr, Entry e)
    {
        e.Removed = true;
        arr = Array.FindAll(arr, x => !ReferenceEquals(x, e));
    }

    /// <summary>
    /// Drops its action after the first use, so a second Dispose does nothing.
    /// </summary>
    private sealed class Registration(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
