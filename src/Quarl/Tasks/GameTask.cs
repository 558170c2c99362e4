using System.Collections;

namespace Quarl;

/// <summary>
/// A task (coroutine) run by the engine on the main thread: its first step runs inside the call that
/// starts it, then it resumes once per frame at the point its yielded value names. A stopped task is
/// disposed, so its <c>finally</c> blocks run.
/// </summary>
public sealed class GameTask
{
    internal readonly IEnumerator Routine;
    internal readonly Component? Host;
    internal GameTask? Child;          // a nested routine started from this task, stopped with it
    internal GameTask? Parent;         // the task waiting on this nested one
    internal List<GameTask>? Waiters;  // tasks that yielded this one
    internal double ResumeAt;
    internal TaskWait? Condition;
    internal bool Executing;
    internal bool StopRequested;

    internal const int MaxStepsWithoutWaiting = 10_000;

    internal GameTask(IEnumerator routine, Component? host)
    {
        Routine = routine;
        Host = host;
    }

    /// <summary>True while the task has not finished or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the routine ran to its end (not stopped, no error).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The error that ended the task, if one did.</summary>
    public Exception? Error { get; private set; }

    /// <summary>The component the task belongs to, or null for an engine-level task.</summary>
    public Component? Owner => Host;

    /// <summary>Stops the task (and the nested routine it waits on); runs its finally blocks.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        if (Executing) { StopRequested = true; return; }
        Finish(completed: false, error: null);
    }

    /// <summary>Advances the routine one step and files it under whatever it yielded.</summary>
    internal void Step()
    {
        var scheduler = World.Current.Tasks;
        int immediate = 0;
        while (IsRunning)
        {
            // Waits that are already over continue at once; a routine that never waits for real is
            // made to wait a frame now and then instead of hanging the frame.
            if (++immediate > MaxStepsWithoutWaiting) { scheduler.WaitNextFrame(this); return; }
            bool more;
            Executing = true;
            try { more = Routine.MoveNext(); }
            catch (Exception e)
            {
                Executing = false;
                EngineLog.Exception(e, Host is null ? "task" : $"{Host} task");
                Finish(false, e);
                return;
            }
            Executing = false;
            if (StopRequested || (Host is not null && (Host.IsDestroyed || !Host.SceneObject.ActiveInHierarchy)))
            {
                Finish(false, null);
                return;
            }
            if (!more) { Finish(true, null); return; }

            switch (Routine.Current)
            {
                case null: scheduler.WaitNextFrame(this); return;
                case WaitSeconds w: ResumeAt = World.Current.Clock.Time + w.Seconds; scheduler.WaitScaled(this); return;
                case WaitRealtimeSeconds w: ResumeAt = World.Current.Clock.ReadRealtime() + w.Seconds; scheduler.WaitRealtime(this); return;
                case WaitFixedStep: scheduler.WaitFixed(this); return;
                case WaitEndOfFrame: scheduler.WaitEndOfFrame(this); return;
                case TaskWait cond:
                    if (!cond.KeepWaiting) continue;
                    Condition = cond; scheduler.WaitCondition(this); return;
                case GameTask other:
                    if (!other.IsRunning) { scheduler.WaitNextFrame(this); return; }
                    (other.Waiters ??= new List<GameTask>(1)).Add(this);
                    return;
                case IEnumerator nested:
                    var child = new GameTask(nested, Host) { Parent = this };
                    Child = child;
                    // Marked executing so a child that ends inside its first step does not resume us twice.
                    Executing = true;
                    child.Step();
                    Executing = false;
                    if (StopRequested) { Finish(false, null); return; }
                    if (child.IsRunning) return;     // resumed when the child finishes
                    Child = null;
                    continue;                        // a nested routine that ended at once continues this one
                default: scheduler.WaitNextFrame(this); return;
            }
        }
    }

    internal void Finish(bool completed, Exception? error)
    {
        if (!IsRunning) return;
        IsRunning = false;
        IsCompleted = completed;
        Error = error;
        Condition = null;
        Child?.Stop();
        Child = null;
        if (Routine is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { EngineLog.Exception(e, "task finally"); }
        }
        Host?.ForgetTask(this);
        var parent = Parent;
        Parent = null;
        if (parent is not null && parent.IsRunning && ReferenceEquals(parent.Child, this))
        {
            parent.Child = null;
            if (!parent.Executing) parent.Step();
        }
        var waiters = Waiters;
        Waiters = null;
        if (waiters is not null)
            foreach (var w in waiters)
                if (w.IsRunning && !w.Executing) w.Step();
    }
}
