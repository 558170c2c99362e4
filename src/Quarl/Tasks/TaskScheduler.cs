namespace Quarl;

/// <summary>
/// The waiting lists of a world's tasks. Each list is double-buffered so that tasks filed while a list
/// is being resumed wait for the next pass; after warm-up nothing allocates per frame.
/// </summary>
internal sealed class TaskScheduler
{
    private List<GameTask> _nextFrame = new(), _nextFrameSpare = new();
    private List<GameTask> _scaled = new(), _scaledSpare = new();
    private List<GameTask> _realtime = new(), _realtimeSpare = new();
    private List<GameTask> _conditions = new(), _conditionsSpare = new();
    private List<GameTask> _fixed = new(), _fixedSpare = new();
    private List<GameTask> _endOfFrame = new(), _endOfFrameSpare = new();

    public void WaitNextFrame(GameTask t) => _nextFrame.Add(t);
    public void WaitScaled(GameTask t) => _scaled.Add(t);
    public void WaitRealtime(GameTask t) => _realtime.Add(t);
    public void WaitCondition(GameTask t) => _conditions.Add(t);
    public void WaitFixed(GameTask t) => _fixed.Add(t);
    public void WaitEndOfFrame(GameTask t) => _endOfFrame.Add(t);

    /// <summary>Number of tasks filed under some wait (for diagnostics and tests).</summary>
    public int WaitingCount => _nextFrame.Count + _scaled.Count + _realtime.Count + _conditions.Count + _fixed.Count + _endOfFrame.Count;

    /// <summary>The task stage: next-frame tasks, timed waits and conditions.</summary>
    public void RunFrameTasks(FrameClock clock)
    {
        ResumeAll(ref _nextFrame, ref _nextFrameSpare);

        double now = clock.Time;
        ResumeDue(ref _scaled, ref _scaledSpare, now);
        ResumeDue(ref _realtime, ref _realtimeSpare, clock.ReadRealtime());

        var list = _conditions;
        _conditions = _conditionsSpare;
        _conditionsSpare = list;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsRunning) continue;
            bool wait;
            try { wait = t.Condition!.KeepWaiting; }
            catch (Exception e)
            {
                EngineLog.Exception(e, "task wait condition");
                t.Finish(false, e);
                continue;
            }
            if (wait) _conditions.Add(t);
            else { t.Condition = null; t.Step(); }
        }
        list.Clear();
    }

    public void RunFixedStepTasks() => ResumeAll(ref _fixed, ref _fixedSpare);
    public void RunEndOfFrameTasks() => ResumeAll(ref _endOfFrame, ref _endOfFrameSpare);

    private static void ResumeAll(ref List<GameTask> active, ref List<GameTask> spare)
    {
        var list = active;
        if (list.Count == 0) return;
        active = spare;
        spare = list;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsRunning) t.Step();
        }
        list.Clear();
    }

    private static void ResumeDue(ref List<GameTask> active, ref List<GameTask> spare, double now)
    {
        var list = active;
        if (list.Count == 0) return;
        active = spare;
        spare = list;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsRunning) continue;
            if (t.ResumeAt <= now + 1e-6) t.Step();   // waits are given in float seconds
            else active.Add(t);
        }
        list.Clear();
    }

    /// <summary>Stops every task (used when the world shuts down).</summary>
    public void StopAll()
    {
        foreach (var l in new[] { _nextFrame, _scaled, _realtime, _conditions, _fixed, _endOfFrame })
        {
            var copy = l.ToArray();
            l.Clear();
            foreach (var t in copy) t.Stop();
        }
    }
}
