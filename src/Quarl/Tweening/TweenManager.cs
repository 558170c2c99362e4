using System.Numerics;

namespace Quarl.Tweening;

/// <summary>
/// Owns and updates tweens. <see cref="Main"/> is the one the engine advances once per frame at its
/// animation stage; tests and tools can make their own and call <see cref="Update"/> themselves.
/// </summary>
/// <remarks>An update allocates nothing: tweens live in one list that is compacted in place after
/// killed ones have been skipped. Tweens created during an update start on the next one.</remarks>
public sealed partial class TweenManager
{
    private readonly List<Tween> _tweens = new(256);
    private int _updateDepth;
    private bool _needsCompaction;

    /// <summary>The manager the engine updates every frame.</summary>
    public static TweenManager Main { get; } = CreateMain();

    private static TweenManager CreateMain()
    {
        var main = new TweenManager();
        Quarl.Animation.AnimationStage.EnsureInstalled();
        return main;
    }

    /// <summary>The ease given to value tweens created without one (Out-Quad unless changed).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens kill themselves when they complete (true unless changed).</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Receives exceptions thrown by callbacks, getters and setters; the tween carries on.
    /// Without a handler they go to the engine log.</summary>
    public event Action<Tween, Exception>? ErrorRaised;

    /// <summary>Number of live tweens the manager drives directly (nested ones are not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (IsLiveTopLevel(t)) n++;
            return n;
        }
    }

    /// <summary>Advances every playing tween, by <paramref name="deltaTime"/> or, for tweens on unscaled
    /// time, by <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updateDepth++;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!IsLiveTopLevel(tween)) { _needsCompaction = true; continue; }
                // A tween of a destroyed object would write into it: it dies with its target.
                if (tween.Target is EngineObject target && target.IsDestroyed) { tween.KillInternal(); continue; }
                tween.Advance(tween.UsesUnscaledTime ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            _updateDepth--;
        }
        if (_needsCompaction && _updateDepth == 0) Compact();
    }

    /// <summary>Kills every live tween filed under <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && Equals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Completes every live tween filed under <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target, bool withCallbacks = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && !t.IsComplete && Equals(t.Target, target)) { t.Complete(withCallbacks); n++; }
        }
        return n;
    }

    /// <summary>Pauses every live tween filed under <paramref name="target"/>; returns how many.</summary>
    public int Pause(object target) => ForTarget(target, static t => t.Pause());

    /// <summary>Resumes every live tween filed under <paramref name="target"/>; returns how many.</summary>
    public int Play(object target) => ForTarget(target, static t => t.Play());

    /// <summary>Whether a live tween filed under <paramref name="target"/> is playing.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (IsLiveTopLevel(t) && t.IsPlaying && Equals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills every live tween of this manager.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t)) t.Kill(complete);
        }
    }

    private int ForTarget(object target, Action<Tween> action)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && Equals(t.Target, target)) { action(t); n++; }
        }
        return n;
    }

    private static bool IsLiveTopLevel(Tween t) => !t.IsKilledInternal && t.Owner is null;

    internal void NoteKilled() => _needsCompaction = true;

    internal void ReportError(Tween tween, Exception e)
    {
        var handler = ErrorRaised;
        if (handler is not null) handler(tween, e);
        else EngineLog.Exception(e, $"tween{(tween.Target is null ? "" : " of " + tween.Target)}");
    }

    private void Compact()
    {
        _needsCompaction = false;
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (IsLiveTopLevel(t)) _tweens[w++] = t;
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    private T Register<T>(T tween) where T : Tween
    {
        _tweens.Add(tween);
        return tween;
    }

    private Tweener<T> NewValue<T, TOps>(Func<T>? getter, Action<T> setter, T end, float duration)
        where TOps : struct, ITweenValueOps<T>
    {
        var t = new ValueTweener<T, TOps>(this, getter, setter, end, duration) { _ease = DefaultEase };
        return Register<Tweener<T>>(t);
    }
}
