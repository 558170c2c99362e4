/*
 * Moves a tween along its run, whose position is _loop * _duration + _local, and fires callbacks
 * on the way. Advance serves tweens the manager drives and MoveInSequence nested ones; both lead
 * to MoveTo, which walks forward itself and leaves backward moves to MoveBack and zero-length runs
 * to MoveInstant. A boundary between loops is held as the end of the earlier loop, with
 * _loopEndReported set so that its step callback does not repeat. A callback may kill the tween,
 * so _killed is read again before work goes on.
 */
namespace Quarl.Tweening;

public abstract partial class Tween
{
    /// <summary>One manager step for a tween the manager drives directly.</summary>
    internal void Advance(float deltaTime)
    {
        if (_killed || _paused || _complete || Owner is not null) return;
        deltaTime *= _speed;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += deltaTime;
            if (_delayElapsed < _delay) return;
            // Time left over from the delay goes into the run: with a delay of 0.5, 0.4 elapsed
            // and a step of 0.2, the run begins at 0.1.
            deltaTime = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        // Most steps stay inside the loop that is playing: no loop end, no completion to look at.
        if (_started && !_loopEndReported && _duration > 0f && deltaTime > 0f)
        {
            float local = _local + deltaTime;
            // Strictly less, so a step landing exactly on the loop's end goes through MoveTo and
            // is reported there.
            if (local < _duration)
            {
                _local = local;
                Apply(_loop, local, fire: true);
                if (_onUpdate is not null && !_killed) Invoke(_onUpdate);
                return;
            }
        }
        MoveTo(_loop * _duration + _local + deltaTime, fire: true);
    }

    /// <summary>Moves a nested tween to <paramref name="time"/> seconds after its place in the sequence.</summary>
    internal void MoveInSequence(float time, bool fire)
    {
        float run = time - _delay;
        if (run < 0f)
        {
            // Before its delay is over, an unstarted tween stays untouched, while a started one is
            // taken back to the start of its run.
            if (!_started) return;
            run = 0f;
        }
        float span = _duration * (_loops < 0 ? 1 : _loops);
        if (run > span) run = span;
        MoveTo(run, fire);
    }

    /// <summary>Delay plus all loops: the stretch of a sequence this tween takes up.</summary>
    internal float NestedSpan => _delay + _duration * (_loops < 0 ? 1 : _loops);

    /// <summary>
    /// int.MaxValue stands for no last loop; Complete sets the override to give an endless tween an
    /// end.
    /// </summary>
    private int LastLoop => _loops < 0 ? (_lastLoopOverride >= 0 ? _lastLoopOverride : int.MaxValue) : _loops - 1;

    /// <summary>
    /// Moves the run (delay excluded) to <paramref name="target"/> seconds, firing callbacks when
    /// <paramref name="fire"/> is set. Forward moves walk loop by loop so every loop end is reported.
    /// </summary>
    internal void MoveTo(float target, bool fire)
    {
        if (_killed) return;
        bool justStarted = false;
        if (!_started)
        {
            // Kept apart from _started, which a rewind clears: OnStart can then fire again while
            // Startup, and the start value it read, are not repeated.
            if (!_startupDone)
            {
                _startupDone = true;
                try { Startup(); }
                catch (Exception e) { ReportError(e); }
            }
            _started = true;
            justStarted = true;
            if (fire)
            {
                Invoke(_onStart);
                if (_killed) return;
            }
        }

        float d = _duration;
        if (d <= 0f)
        {
            MoveInstant(fire);
            return;
        }

        int lastLoop = LastLoop;
        float end = lastLoop == int.MaxValue ? float.PositiveInfinity : (lastLoop + 1) * d;
        if (target > end) target = end;
        if (target < 0f) target = 0f;
        float current = _loop * d + _local;
        // A first move to 0 must still go on, or the start position would not be applied.
        if (!justStarted && target == current) return;

        if (target < current)
        {
            MoveBack(target, fire);
            return;
        }

        bool reachedEnd = false;
        while (true)
        {
            // With a duration of 1 and a target of 2.5 from loop 0, local is 2.5, then 1.5, then
            // 0.5: two loop ends are reported and loop 2 stops halfway.
            float local = target - _loop * d;
            if (local < d)
            {
                _local = local < 0f ? 0f : local;
                Apply(_loop, _local, fire);
                if (_killed) return;
                break;
            }
            _local = d;
            Apply(_loop, d, fire);
            if (_killed) return;
            if (!_loopEndReported)
            {
                _loopEndReported = true;
                if (fire)
                {
                    Invoke(_onStepComplete);
                    if (_killed) return;
                }
            }
            if (_loop >= lastLoop) { reachedEnd = true; break; }
            // Landing exactly on the end rests there; the next forward move opens the following
            // loop.
            if (local == d) break;
            _loop++;
            _local = 0f;
            _loopEndReported = false;
            BeginLoop(_loop);
            if (_killed) return;
        }

        if (fire)
        {
            Invoke(_onUpdate);
            if (_killed) return;
        }
        // An OnUpdate that called Complete has already finished the tween.
        if (reachedEnd && !_complete) Finish(fire);
    }

    private void MoveBack(float target, bool fire)
    {
        float d = _duration;
        int loop = (int)MathF.Floor(target / d);
        float local = target - loop * d;
        // With a duration of 1, target 2 becomes loop 1 at local 1, not loop 2 at 0, matching the
        // forward walk.
        if (loop > 0 && local <= 0f) { loop--; local = d; }
        _complete = false;
        _loop = loop;
        _local = local;
        _loopEndReported = local >= d;
        Apply(loop, local, fire);
        if (_killed) return;
        // Back at the start, the next move counts as a new start and can fire OnStart again.
        if (target <= 0f) _started = false;
        if (fire) Invoke(_onUpdate);
    }

    private void MoveInstant(bool fire)
    {
        if (_complete) return;
        // An endless tween of no length would spin here for ever, so it ends after one loop unless
        // overridden.
        int lastLoop = _loops < 0 ? (_lastLoopOverride >= 0 ? _lastLoopOverride : 0) : _loops - 1;
        while (true)
        {
            _local = 0f;
            Apply(_loop, 0f, fire);
            if (_killed) return;
            if (!_loopEndReported)
            {
                _loopEndReported = true;
                if (fire)
                {
                    Invoke(_onStepComplete);
                    if (_killed) return;
                }
            }
            if (_loop >= lastLoop) break;
            _loop++;
            _loopEndReported = false;
            BeginLoop(_loop);
            if (_killed) return;
        }
        if (fire)
        {
            Invoke(_onUpdate);
            if (_killed) return;
        }
        Finish(fire);
    }

    private void Finish(bool fire)
    {
        _complete = true;
        if (fire)
        {
            Invoke(_onComplete);
            if (_killed) return;
        }
        // A nested tween stays alive after completing, since its sequence may move it back or
        // loop.
        if (Owner is null && _autoKill) KillInternal();
    }

    /// <summary>Puts the run back at its start without callbacks (values return to their start).</summary>
    private protected void RewindSilently()
    {
        // Values are written back only if Startup has run and the run has moved.
        if (_startupDone && (_loop > 0 || _local > 0f || _complete || _loopEndReported))
        {
            _complete = false;
            _loop = 0;
            _local = 0f;
            _loopEndReported = false;
            Apply(0, 0f, fire: false);
        }
        _loop = 0;
        _local = 0f;
        _loopEndReported = false;
        _complete = false;
        _started = false;
    }

    internal void KillInternal()
    {
        if (_killed) return;
        // Set first, so a kill made from OnKilled or OnKill returns at once and OnKill fires only
        // once.
        _killed = true;
        var onKill = _onKill;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        try { OnKilled(); }
        catch (Exception e) { ReportError(e); }
        Manager.NoteKilled();
        if (onKill is not null)
        {
            try { onKill(); }
            catch (Exception e) { Manager.ReportError(this, e); }
        }
    }
}
