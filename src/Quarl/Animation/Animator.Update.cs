/*
 * Runs the animator's state machine. Update guards against re-entry and repeats Step while
 * callbacks have made new requests; Step moves every layer, then applies the pose, then fires clip
 * events. StepLayer reports entered, updated and exited states to the behaviours and fills
 * _eventWindows, which FireEvents reads later in the same step. Callbacks do not change a layer in
 * the middle of its step: they leave a request that a later pass serves.
 */
namespace Quarl.Animation;

public sealed partial class Animator
{
    private readonly record struct EventWindow(AnimationClip Clip, float From, float To, bool IncludeFrom);

    private readonly List<EventWindow> _eventWindows = new();
    private bool _updating;
    private bool _updateAgain;

    /// <summary>
    /// Advances the animator by <paramref name="deltaSeconds"/> (scaled by <see cref="Speed"/>) now,
    /// running requests, transitions, behaviour callbacks, the pose and clip events in the order described
    /// on <see cref="Animator"/>. 0 applies pending requests and poses without moving time. Works while
    /// disabled too; does nothing without a controller. Called from inside one of its own callbacks it
    /// runs right after the update in progress.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        if (_controller is null || IsDestroyed) return;
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f) deltaSeconds = 0f;
        if (_updating)
        {
            // The nested call's delta is not used; it asks for one more pass, which moves no time.
            _updateAgain = true;
            return;
        }
        _updating = true;
        try
        {
            if (!_bound) Bind();
            float dt = deltaSeconds * _speed;
            // Requests made by callbacks of this update are served by another update of zero seconds,
            // so that they still report before the outer call returns.
            for (int pass = 0; pass < 8; pass++)
            {
                _updateAgain = false;
                Step(dt);
                dt = 0f;
                if (!_updateAgain && !AnyPending()) break;
            }
        }
        finally
        {
            // Cleared before the held-back controller is set, so that the setter does not find an
            // update in progress. The swap waits until here because a step relies on state indexes
            // that belong to the old layers.
            _updating = false;
            if (_hasPendingController)
            {
                _hasPendingController = false;
                Controller = _pendingController;
                _pendingController = null;
            }
        }
    }

    private bool AnyPending()
    {
        foreach (var l in _layers) if (l.HasPending) return true;
        return false;
    }

    private void Step(float dt)
    {
        // Cleared on every pass, so events of an earlier pass do not fire again.
        _eventWindows.Clear();
        for (int i = 0; i < _layers.Length; i++) StepLayer(i, _layers[i], dt);
        // A behaviour callback may have destroyed the animator.
        if (IsDestroyed) return;
        // The pose comes before the events, so handlers see the object as posed for this step.
        ApplyPose();
        FireEvents();
    }

    private void StepLayer(int index, LayerRuntime l, float dt)
    {
        var states = l.Definition.States;

        // 1. Requests, or the default state for a layer that has none yet.
        if (l.HasPending)
        {
            var r = l.Pending;
            // Cleared before any callback runs, so a request made by one of them is kept for the
            // next pass.
            l.HasPending = false;
            // A cross-fade has nothing to fade from when no state is playing, so it enters its
            // target directly.
            if (r.Kind == RequestKind.Play || l.Current.State < 0)
            {
                ExitAll(index, l);
                // Play with time 0.5 on a state of length 2 starts at 1 second.
                float time = r.Kind == RequestKind.Play || !r.Fixed ? r.Time * states[r.State].Length : r.Time;
                l.Current = Enter(r.State, time);
                Report(index, l, l.Current, Callback.Entered);
            }
            else
            {
                // A fade asked for during a transition first cuts to that transition's target,
                // which then becomes the source of the new fade.
                if (l.InTransition) FinishTransition(index, l);
                var source = states[l.Current.State];
                float seconds = r.Fixed ? r.Duration : r.Duration * LengthAtSpeed(source);
                float offset = r.Fixed ? r.Time : r.Time * states[r.State].Length;
                BeginTransition(index, l, r.State, offset, seconds, r.Duration, r.Fixed);
            }
        }
        else if (l.Current.State < 0)
        {
            l.Current = Enter(l.Definition.DefaultStateIndex, 0f);
            Report(index, l, l.Current, Callback.Entered);
        }
        if (l.Current.State < 0) return;

        // 2. Time moves on.
        Advance(ref l.Current, states, dt);
        AddEventWindow(states, l.Current);
        if (l.InTransition)
        {
            Advance(ref l.Next, states, dt);
            AddEventWindow(states, l.Next);
            l.TransitionElapsed += dt;
        }

        // 3. An exit-time transition that has come due.
        if (!l.InTransition)
        {
            var state = states[l.Current.State];
            float length = state.Length;
            // Time is not wrapped for loops, so an exit time of 2.5 lies halfway through the third
            // cycle. A state of zero length counts as played through, at 1.
            float now = length > 0f ? l.Current.Time / length : 1f;
            float before = length > 0f ? l.Current.PreviousTime / length : 1f;
            foreach (var t in state.Transitions)
            {
                // Triggers in the update that crosses the exit time: with length 2 and exit time
                // 0.75, moving from 1.4 to 1.6 seconds goes from 0.7 to 0.8. A state entered
                // beyond its exit time leaves at once. The first due transition in list order
                // wins.
                if (now >= t.ExitTime && (before < t.ExitTime || l.Current.Fresh))
                {
                    var target = states[t.TargetIndex];
                    float seconds = t.FixedDuration ? t.Duration : t.Duration * LengthAtSpeed(state);
                    BeginTransition(index, l, t.TargetIndex, t.TargetOffset * target.Length, seconds, t.Duration, t.FixedDuration);
                    // The target does not advance in this update, and Fresh is cleared below, so
                    // this window of zero width is the one chance for events exactly at its
                    // starting time.
                    if (l.InTransition && l.Next.State == t.TargetIndex) AddEventWindow(states, l.Next);
                    break;
                }
            }
        }

        // 4. A transition that has run its course.
        if (l.InTransition && l.TransitionElapsed >= l.TransitionSeconds) FinishTransition(index, l);

        // 5. Per-update callbacks.
        if (l.Current.State >= 0) Report(index, l, l.Current, Callback.Updated);
        if (l.InTransition) Report(index, l, l.Next, Callback.Updated);

        l.Current.Fresh = false;
        l.Next.Fresh = false;
    }

    private static Playback Enter(int state, float time) =>
        new() { State = state, Time = time, PreviousTime = time, Fresh = true };

    private static void Advance(ref Playback p, IReadOnlyList<AnimatorState> states, float dt)
    {
        p.PreviousTime = p.Time;
        p.Time += dt * states[p.State].Speed;
    }

    /// <summary>
    /// Seconds a state takes to play through: length 2 at speed -4 gives 0.5. Speed 0 falls back to
    /// the plain length to avoid dividing by zero.
    /// </summary>
    private static float LengthAtSpeed(AnimatorState s) => s.Speed == 0f ? s.Length : s.Length / MathF.Abs(s.Speed);

    private void BeginTransition(int index, LayerRuntime l, int target, float offset, float seconds, float duration, bool fixedDuration)
    {
        l.Next = Enter(target, offset);
        l.InTransition = true;
        l.TransitionElapsed = 0f;
        l.TransitionSeconds = seconds;
        l.TransitionDuration = duration;
        l.TransitionFixed = fixedDuration;
        Report(index, l, l.Next, Callback.Entered);
    }

    /// <summary>
    /// The layer is switched before the source is reported, so its exit callback already finds the
    /// target as the current state.
    /// </summary>
    private void FinishTransition(int index, LayerRuntime l)
    {
        var source = l.Current;
        l.Current = l.Next;
        l.Next = Playback.None;
        l.InTransition = false;
        Report(index, l, source, Callback.Exited);
    }

    private void ExitAll(int index, LayerRuntime l)
    {
        // Copies are taken and the layer emptied first, so exit callbacks see a layer without a
        // playing state.
        var current = l.Current;
        var next = l.Next;
        bool hadNext = l.InTransition;
        l.Current = Playback.None;
        l.Next = Playback.None;
        l.InTransition = false;
        if (current.State >= 0) Report(index, l, current, Callback.Exited);
        if (hadNext && next.State >= 0) Report(index, l, next, Callback.Exited);
    }

    private enum Callback { Entered, Updated, Exited }

    private void Report(int index, LayerRuntime l, in Playback p, Callback kind)
    {
        // Skips building the info when nobody listens. The state index must be valid here, as it
        // selects the behaviours.
        if (l.LayerBehaviours.Length == 0 && l.StateBehaviours[p.State].Length == 0) return;
        var info = InfoOf(l, p);
        ReportTo(l.LayerBehaviours, info, index, kind);
        ReportTo(l.StateBehaviours[p.State], info, index, kind);
    }

    private void ReportTo(AnimatorStateBehaviour[] behaviours, AnimatorStateInfo info, int layer, Callback kind)
    {
        for (int i = 0; i < behaviours.Length; i++)
        {
            // A throwing behaviour is logged and passed over, so the others are still told and the
            // step completes.
            try
            {
                switch (kind)
                {
                    case Callback.Entered: behaviours[i].StateEntered(this, info, layer); break;
                    case Callback.Updated: behaviours[i].StateUpdated(this, info, layer); break;
                    default: behaviours[i].StateExited(this, info, layer); break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"animator '{Name}': {behaviours[i].GetType().Name}.State{kind}");
            }
        }
    }

    private void AddEventWindow(IReadOnlyList<AnimatorState> states, in Playback p)
    {
        var clip = states[p.State].Clip;
        if (clip is null || clip.Events.Count == 0) return;
        if (p.Time < p.PreviousTime) return;   // events fire on forward play only
        // A step of zero seconds gives a window with equal ends, which matches nothing unless the
        // state is fresh. Repeated passes therefore do not fire events twice.
        _eventWindows.Add(new EventWindow(clip, p.PreviousTime, p.Time, p.Fresh));
    }
}
