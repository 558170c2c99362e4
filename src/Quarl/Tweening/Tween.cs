using Quarl.Animation;

namespace Quarl.Tweening;

/// <summary>
/// A timed change driven by a <see cref="TweenManager"/>: a value tween (<see cref="Tweener{T}"/>) or a
/// <see cref="Sequence"/> of them. Configure it with the fluent settings in <see cref="TweenSettings"/>
/// right after creation; it starts on the manager's next update.
/// </summary>
/// <remarks>
/// Callback order within one update: OnStart (when the run begins, after any delay), OnStepComplete
/// for each loop that ends, OnUpdate, OnComplete, then OnKill when auto-kill removes it. Once a tween
/// is killed its callbacks are dropped: nothing calls back from it again. A tween inside a sequence is
/// driven by that sequence and cannot be controlled on its own.
/// </remarks>
public abstract partial class Tween
{
    private protected Tween(TweenManager manager)
    {
        Manager = manager;
        _autoKill = manager.DefaultAutoKill;
    }

    /// <summary>The manager that updates this tween.</summary>
    public TweenManager Manager { get; }

    /// <summary>The sequence this tween runs in, or null for a tween the manager drives directly.</summary>
    public Sequence? Owner { get; internal set; }

    /// <summary>The object this tween is filed under, for the manager's by-target operations.</summary>
    public object? Target { get; internal set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => _duration;

    /// <summary>Seconds waited before the run begins.</summary>
    public float Delay => _delay;

    /// <summary>Number of loops; -1 runs for ever.</summary>
    public int Loops => _loops;

    public LoopMode LoopMode => _loopMode;

    /// <summary>Seconds played in the current loop (the delay not counted).</summary>
    public float Elapsed => _local;

    /// <summary>Seconds played over all loops so far (the delay not counted).</summary>
    public float TotalElapsed => _loop * _duration + _local;

    /// <summary>How many loops have reached their end.</summary>
    public int CompletedLoops => _loopEndReported ? _loop + 1 : _loop;

    /// <summary>Delay plus all loops; infinity for a tween that loops for ever.</summary>
    public float TotalDuration => _loops < 0 ? float.PositiveInfinity : _delay + _duration * _loops;

    /// <summary>False once the tween has been killed; a dead tween ignores every call.</summary>
    public bool IsActive => !_killed;

    /// <summary>Alive, not paused and not complete (also true while waiting out its delay).</summary>
    public bool IsPlaying => !_killed && !_paused && !_complete;

    /// <summary>The run has reached its end (only seen on tweens kept alive with auto-kill off).</summary>
    public bool IsComplete => _complete;

    /// <summary>Whether the run has begun (its delay is over).</summary>
    public bool IsStarted => _started;

    /// <summary>Whether the tween follows unscaled time (ignores the game's time scale).</summary>
    public bool UsesUnscaledTime => _unscaled;

    /// <summary>Playback speed factor (1 = real time).</summary>
    public float Speed => _speed;

    /// <summary>Removed from the manager and from its target when it completes (default from the manager).</summary>
    public bool AutoKill => _autoKill;

    /// <summary>The ease applied to the run's progress.</summary>
    public Ease Ease => _ease;

    internal float _delay;
    internal float _duration;
    internal int _loops = 1;
    internal LoopMode _loopMode;
    internal bool _autoKill;
    internal bool _unscaled;
    internal float _speed = 1f;
    internal Ease _ease = Ease.Linear;
    internal AnimationCurve? _easeCurve;

    internal Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    private float _delayElapsed;
    private int _loop;
    private float _local;
    private bool _startupDone;
    private bool _started;
    private bool _loopEndReported;
    private bool _complete;
    private bool _paused;
    private bool _killed;
    // Complete() on a tween that loops for ever ends it at the end of the loop it is in.
    private int _lastLoopOverride = -1;

    internal bool IsKilledInternal => _killed;

    /// <summary>Captures what the run needs when it first begins (a value tween reads its start value).</summary>
    private protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(int loop, float local, bool fire);

    /// <summary>Called when a new loop begins going forward.</summary>
    private protected virtual void BeginLoop(int loop) { }

    /// <summary>Called once as the tween dies, before its OnKill.</summary>
    private protected virtual void OnKilled() { }

    private protected float EasedFraction(float t)
    {
        if (_ease == Ease.Curve) return _easeCurve is null ? t : _easeCurve.Evaluate(t);
        return EaseCurves.Evaluate(_ease, t);
    }

    private protected void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Manager.ReportError(this, e); }
    }

    private protected void ReportError(Exception e) => Manager.ReportError(this, e);

    internal void ThrowIfNested(string operation)
    {
        if (Owner is not null)
            throw new InvalidOperationException($"tween: {operation} is not allowed on a tween inside a sequence; control the sequence instead");
    }

    internal void ThrowIfStarted(string setting)
    {
        if (_started || _startupDone)
            throw new InvalidOperationException($"tween: {setting} cannot change after the tween has started");
    }
}
