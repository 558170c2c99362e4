namespace Quarl.Tweening;

/// <summary>
/// A tween of one value of type <typeparamref name="T"/>, read once through a getter when the run
/// begins (unless a start is given with <see cref="From"/>) and written through a setter each step.
/// </summary>
public abstract class Tweener<T> : Tween
{
    private protected readonly Func<T>? Getter;
    private protected readonly Action<T> Setter;
    private protected T _start = default!;
    private protected T _end;
    private protected bool _hasFixedStart;

    private protected Tweener(TweenManager manager, Func<T>? getter, Action<T> setter, T end, float duration)
        : base(manager)
    {
        ArgumentNullException.ThrowIfNull(setter);
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween: duration must be a finite number of seconds, 0 or more");
        Getter = getter;
        Setter = setter;
        _end = end;
        _duration = duration;
    }

    /// <summary>The value the run starts from (known once it has begun, or given by <see cref="From"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value the first loop ends at.</summary>
    public T EndValue => _end;

    /// <summary>Starts the run from <paramref name="start"/> instead of reading the getter.</summary>
    public Tweener<T> From(T start)
    {
        ThrowIfStarted(nameof(From));
        _start = start;
        _hasFixedStart = true;
        return this;
    }

    private protected override void Startup()
    {
        if (!_hasFixedStart)
        {
            if (Getter is null) throw new InvalidOperationException("tween: no getter and no start value");
            _start = Getter();
        }
        Prepare();
    }

    /// <summary>Derives what each step needs from the start and end values.</summary>
    private protected virtual void Prepare() { }

    private protected abstract T ValueAt(float eased, int loop);

    private protected override void Apply(int loop, float local, bool fire)
    {
        float t = _duration > 0f ? local / _duration : 1f;
        if (_loopMode == LoopMode.Yoyo && (loop & 1) == 1) t = 1f - t;
        float eased = EasedFraction(t);
        T value = ValueAt(eased, _loopMode == LoopMode.Incremental ? loop : 0);
        try { Setter(value); }
        catch (Exception e) { ReportError(e); }
    }
}
