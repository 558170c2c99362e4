namespace Quarl.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Nested tweens are driven by the sequence (the manager no longer
/// updates them on their own); their delays and loops count as part of their place on the timeline.
/// Callbacks fire once each time the playhead passes them going forward, in timeline order (in the order
/// they were added where they share a time), also when the sequence is completed early.
/// </summary>
/// <remarks>Build a sequence before its first update; it cannot change once it has started. A loop of a
/// sequence in <see cref="LoopMode.Incremental"/> restarts like <see cref="LoopMode.Restart"/>. Nested
/// tweens follow the sequence's clock (their own speed and unscaled-time settings do not apply) and
/// report their callbacks on forward play; in a yoyo loop going back only their values move. The
/// manager's by-target operations see the sequence's target, not those of the tweens inside it.</remarks>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Passed;
    }

    private Item[] _items = [];
    private int _count;
    private float _lastAppendStart;
    private float _head;

    internal Sequence(TweenManager manager) : base(manager) { }

    /// <summary>Number of nested tweens and callbacks.</summary>
    public int ItemCount => _count;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        float at = _duration;
        Insert(at, tween);
        _lastAppendStart = at;
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the last appended item.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds <paramref name="tween"/> to start at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked();
        CheckTime(time);
        if (!tween.IsActive) throw new InvalidOperationException("tween: a dead tween cannot be added to a sequence");
        if (tween.Owner is not null) throw new InvalidOperationException("tween: the tween is already inside a sequence");
        if (tween.Manager != Manager) throw new InvalidOperationException("tween: the tween belongs to another manager");
        if (tween.IsStarted) throw new InvalidOperationException("tween: a tween that has started cannot be added to a sequence");
        if (tween.Loops < 0) throw new InvalidOperationException("tween: a tween that loops for ever cannot be nested in a sequence");
        for (Sequence? s = this; s is not null; s = s.Owner)
            if (ReferenceEquals(s, tween)) throw new InvalidOperationException("tween: a sequence cannot contain itself");
        tween.Owner = this;
        Add(new Item { Start = time, Tween = tween });
        _duration = MathF.Max(_duration, time + tween.NestedSpan);
        return this;
    }

    /// <summary>Extends the timeline by an empty stretch of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfLocked();
        CheckTime(seconds);
        _lastAppendStart = _duration;
        _duration += seconds;
        return this;
    }

    /// <summary>Adds a callback at the end of the timeline.</summary>
    public Sequence AppendCallback(Action callback)
    {
        _lastAppendStart = _duration;
        return InsertCallback(_duration, callback);
    }

    /// <summary>Adds a callback at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLocked();
        CheckTime(time);
        Add(new Item { Start = time, Callback = callback });
        _duration = MathF.Max(_duration, time);
        return this;
    }

    private void ThrowIfLocked()
    {
        ThrowIfStarted("the timeline of a sequence");
        // Its place in the outer sequence was laid out from its length when it was added.
        if (Owner is not null) throw new InvalidOperationException("tween: a sequence inside another sequence cannot change");
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "tween: times in a sequence must be finite and 0 or more");
    }

    private void Add(Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, Math.Max(4, _count * 2));
        // Keep the timeline ordered by start; items at the same time stay in the order they were added.
        int i = _count;
        while (i > 0 && _items[i - 1].Start > item.Start) { _items[i] = _items[i - 1]; i--; }
        _items[i] = item;
        _count++;
    }

    private protected override void Apply(int loop, float local, bool fire)
    {
        float d = _duration;
        float t = d > 0f ? local / d : 1f;
        if (_loopMode == LoopMode.Yoyo && (loop & 1) == 1) t = 1f - t;
        float head = _ease == Ease.Linear ? t * d : EasedFraction(t) * d;
        MoveHead(head, fire);
    }

    private protected override void BeginLoop(int loop)
    {
        if (_loopMode != LoopMode.Yoyo) MoveHead(0f, fire: false);
    }

    private void MoveHead(float head, bool fire)
    {
        var items = _items;
        if (head >= _head)
        {
            // Walk the timeline from one item boundary to the next, so that a long step (or a jump to
            // the end) reports starts, ends and callbacks in the order of their times.
            float from = _head;
            while (true)
            {
                float next = head;
                for (int i = 0; i < _count; i++)
                {
                    float start = items[i].Start;
                    if (start > from && start < next) next = start;
                    if (items[i].Tween is { } t)
                    {
                        float end = start + t.NestedSpan;
                        if (end > from && end < next) next = end;
                    }
                }
                PassForward(next, fire);
                if (IsKilledInternal || next >= head) return;
                from = next;
            }
        }
        else
        {
            _head = head;
            for (int i = _count - 1; i >= 0; i--)
            {
                ref var item = ref items[i];
                if (item.Callback is not null)
                {
                    if (item.Passed && item.Start >= head) item.Passed = false;
                }
                else if (item.Tween!.IsStarted || item.Tween.IsComplete)
                {
                    item.Tween.MoveInSequence(MathF.Max(0f, head - item.Start), fire);
                    if (IsKilledInternal) return;
                }
            }
        }
    }

    private void PassForward(float head, bool fire)
    {
        var items = _items;
        _head = head;
        for (int i = 0; i < _count; i++)
        {
            ref var item = ref items[i];
            if (item.Start > head) break;
            if (item.Callback is not null)
            {
                if (item.Passed) continue;
                item.Passed = true;
                if (fire)
                {
                    Invoke(item.Callback);
                    if (IsKilledInternal) return;
                }
            }
            else
            {
                item.Tween!.MoveInSequence(head - item.Start, fire);
                if (IsKilledInternal) return;
            }
        }
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _count; i++)
            _items[i].Tween?.KillInternal();
    }
}
