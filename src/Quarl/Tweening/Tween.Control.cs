namespace Quarl.Tweening;

public abstract partial class Tween
{
    /// <summary>Resumes a paused tween. Ignored on a dead tween.</summary>
    public void Play()
    {
        ThrowIfNested(nameof(Play));
        if (_killed) return;
        _paused = false;
    }

    /// <summary>Stops the tween where it is until <see cref="Play"/>. Ignored on a dead tween.</summary>
    public void Pause()
    {
        ThrowIfNested(nameof(Pause));
        if (_killed) return;
        _paused = true;
    }

    /// <summary>
    /// Runs again from the start (values go back to the start without callbacks; the start value read
    /// when the tween first began is kept). OnStart fires again when the run begins. Ignored on a dead tween.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        ThrowIfNested(nameof(Restart));
        if (_killed) return;
        RewindSilently();
        _lastLoopOverride = -1;
        _delayElapsed = includeDelay ? 0f : _delay;
        _paused = false;
    }

    /// <summary>
    /// Jumps to the end: the last loop's end, or the end of the current loop for a tween that loops for
    /// ever. With <paramref name="withCallbacks"/> the callbacks it passes fire in order (for a sequence,
    /// every callback and nested tween still ahead of it); without, the values just jump. Auto-kill then
    /// applies as on a normal completion. Ignored on a dead or complete tween.
    /// </summary>
    public void Complete(bool withCallbacks = true)
    {
        ThrowIfNested(nameof(Complete));
        if (_killed || _complete) return;
        _delayElapsed = _delay;
        if (_loops < 0) _lastLoopOverride = _loop;
        float end = _duration * (_loops < 0 ? _loop + 1 : _loops);
        MoveTo(end, withCallbacks);
        // Already standing on that end (an endless tween exactly at a loop's end): nothing moved, so finish here.
        if (!_killed && !_complete) Finish(withCallbacks);
    }

    /// <summary>
    /// Kills the tween: it is removed from its manager and never calls back again, except its OnKill,
    /// which fires once now. With <paramref name="complete"/> it first completes with callbacks.
    /// Killing a sequence kills its nested tweens too. Ignored on a dead tween.
    /// </summary>
    public void Kill(bool complete = false)
    {
        ThrowIfNested(nameof(Kill));
        if (_killed) return;
        if (complete)
        {
            Complete(withCallbacks: true);
            if (_killed) return;
        }
        KillInternal();
    }

    /// <summary>Moves to <paramref name="time"/> seconds into the run (delay excluded) and pauses, without callbacks.</summary>
    public void Seek(float time)
    {
        ThrowIfNested(nameof(Seek));
        if (_killed) return;
        _delayElapsed = _delay;
        _paused = true;
        MoveTo(time, fire: false);
    }
}
