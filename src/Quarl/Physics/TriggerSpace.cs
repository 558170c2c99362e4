using System.Numerics;

namespace Quarl.Physics;

/// <summary>
/// Finds which colliders overlap on each fixed step and turns the changes into enter, stay and exit
/// callbacks. The broad phase sorts world bounds by their left edge and sweeps, so only colliders whose
/// bounds share an x range are compared; pairs the rules exclude never reach the exact shape test.
/// A pair reports when at least one side is a trigger and at least one side has a kinematic body.
/// </summary>
internal abstract class TriggerSpace<TCollider> where TCollider : Component
{
    private struct Entry
    {
        public TCollider Collider;
        public Vector3 Min, Max;
        public bool Trigger, Body;
        public int Layer;
    }

    private sealed class Pair
    {
        public required TCollider A, B;
        public long Sequence;
        public int Stamp;
    }

    private static readonly Comparison<Pair> s_bySequence = static (x, y) => x.Sequence.CompareTo(y.Sequence);
    private readonly List<TCollider> _registered = new();
    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly bool[] _ignoredLayers = new bool[32 * 32];
    private readonly List<(Pair Pair, TriggerPhase Phase)> _events = new();
    private readonly List<Pair> _exits = new();
    private readonly List<Component> _handlerScratch = new();
    private Entry[] _entries = new Entry[64];
    private float[] _keys = new float[64];
    private int _stamp;
    private long _sequence;

    /// <summary>Colliders taking part (enabled and active).</summary>
    public int Count => _registered.Count;

    /// <summary>Pairs currently in contact.</summary>
    public int ContactCount => _pairs.Count;

    /// <summary>Exact-shape tests run on the last step (the broad phase's result, for diagnostics and tests).</summary>
    public int LastNarrowTests { get; private set; }

    public IReadOnlyList<TCollider> Registered => _registered;

    public void Register(TCollider c)
    {
        if (!_registered.Contains(c)) _registered.Add(c);
    }

    public void Unregister(TCollider c) => _registered.Remove(c);

    public void SetLayersIgnored(int a, int b, bool ignore)
    {
        CheckLayer(a);
        CheckLayer(b);
        _ignoredLayers[a * 32 + b] = ignore;
        _ignoredLayers[b * 32 + a] = ignore;
    }

    public bool AreLayersIgnored(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return _ignoredLayers[a * 32 + b];
    }

    public void Clear()
    {
        _registered.Clear();
        _pairs.Clear();
        Array.Clear(_ignoredLayers);
    }

    /// <summary>Brings the collider's world shape up to date; answers its bounds and roles.</summary>
    protected abstract void Refresh(TCollider c, out Vector3 min, out Vector3 max, out bool isTrigger, out bool hasBody);

    /// <summary>Exact test of the shapes <see cref="Refresh"/> computed.</summary>
    protected abstract bool Overlap(TCollider a, TCollider b);

    /// <summary>Calls the handler of <paramref name="handler"/> for a contact with <paramref name="other"/>.</summary>
    protected abstract void Deliver(Component handler, TCollider other, TriggerPhase phase);

    /// <summary>The object of the body the collider moves with, as found by the last <see cref="Refresh"/>.</summary>
    protected abstract SceneObject? BodyObject(TCollider c);

    /// <summary>Whether the component listens for this space's callbacks.</summary>
    protected abstract bool IsHandler(Component c);

    /// <summary>One fixed step: find contacts, then report exits, enters and stays.</summary>
    public void Step()
    {
        _stamp++;
        int n = Gather();
        Array.Sort(_keys, _entries, 0, n);
        int narrow = 0;
        _events.Clear();
        for (int i = 0; i < n; i++)
        {
            ref var a = ref _entries[i];
            for (int j = i + 1; j < n; j++)
            {
                ref var b = ref _entries[j];
                if (b.Min.X >= a.Max.X) break;
                if (b.Min.Y >= a.Max.Y || a.Min.Y >= b.Max.Y || b.Min.Z >= a.Max.Z || a.Min.Z >= b.Max.Z) continue;
                if (!(a.Trigger || b.Trigger) || !(a.Body || b.Body)) continue;
                if (_ignoredLayers[a.Layer * 32 + b.Layer]) continue;
                if (ReferenceEquals(a.Collider.SceneObject, b.Collider.SceneObject)) continue;
                narrow++;
                if (!Overlap(a.Collider, b.Collider)) continue;
                Touch(a.Collider, b.Collider);
            }
        }
        LastNarrowTests = narrow;

        _exits.Clear();
        foreach (var p in _pairs.Values) if (p.Stamp != _stamp) _exits.Add(p);
        if (_exits.Count > 1) _exits.Sort(s_bySequence);
        foreach (var p in _exits) _pairs.Remove(Key(p.A, p.B));

        foreach (var p in _exits) Report(p, TriggerPhase.Exit);
        foreach (var (p, phase) in _events) Report(p, phase);
        _events.Clear();
        _exits.Clear();
    }

    private int Gather()
    {
        int n = 0;
        if (_entries.Length < _registered.Count)
        {
            int size = Math.Max(_registered.Count, _entries.Length * 2);
            _entries = new Entry[size];
            _keys = new float[size];
        }
        foreach (var c in _registered)
        {
            if (c.IsDestroyed) continue;
            Refresh(c, out var min, out var max, out bool trigger, out bool body);
            _entries[n] = new Entry { Collider = c, Min = min, Max = max, Trigger = trigger, Body = body, Layer = c.SceneObject.Layer };
            _keys[n] = min.X;
            n++;
        }
        return n;
    }

    private void Touch(TCollider a, TCollider b)
    {
        // Keep each pair in one orientation so events name the same side first every step.
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        long key = Key(a, b);
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.Stamp == _stamp) return;
            pair.Stamp = _stamp;
            _events.Add((pair, TriggerPhase.Stay));
            return;
        }
        pair = new Pair { A = a, B = b, Sequence = _sequence++, Stamp = _stamp };
        _pairs.Add(key, pair);
        _events.Add((pair, TriggerPhase.Enter));
    }

    private void Report(Pair p, TriggerPhase phase)
    {
        SendTo(p.A, p.B, phase);
        SendTo(p.B, p.A, phase);
    }

    private void SendTo(TCollider self, TCollider other, TriggerPhase phase)
    {
        var owner = self.SceneObject;
        SendToObject(owner, other, phase);
        // A body above the collider hears about the contacts of every collider it carries.
        if (BodyObject(self) is { } body && !ReferenceEquals(body, owner)) SendToObject(body, other, phase);
    }

    private void SendToObject(SceneObject owner, TCollider other, TriggerPhase phase)
    {
        // A destroyed object has no listeners left; its partner still hears the exit.
        if (owner.IsDestroyed || !owner.ActiveInHierarchy) return;
        _handlerScratch.Clear();
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            var c = owner.GetComponentAt(i);
            if (c.Live && IsHandler(c)) _handlerScratch.Add(c);
        }
        int count = _handlerScratch.Count;
        if (count == 0) return;
        // Handlers may add or remove components, or start contacts of their own; they run on a copy
        // of the list taken before the first call.
        var handlers = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _handlerScratch.CopyTo(handlers);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (!h.Live) continue;
                try { Deliver(h, other, phase); }
                catch (Exception e) { EngineLog.Exception(e, $"{h}.{phase} trigger"); }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(handlers, clearArray: true); }
    }

    private static long Key(TCollider a, TCollider b)
    {
        int lo = Math.Min(a.InstanceId, b.InstanceId), hi = Math.Max(a.InstanceId, b.InstanceId);
        return ((long)lo << 32) | (uint)hi;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0..31");
    }
}
