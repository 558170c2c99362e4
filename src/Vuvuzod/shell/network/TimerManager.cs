using System.Collections;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>An object a timer calls on every tick.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One timer entry: its target, its tick count and its stop and delete marks.</summary>
public sealed class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public ITimerBehaviour target;
    public string className;

    public TimerInfo(string className, ITimerBehaviour target)
    {
        this.className = className;
        this.target = target;
    }
}

/// <summary>Calls its listed targets every <see cref="Interval"/> seconds.</summary>
public sealed class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private GameTask? m_repeat;

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    protected override void Start() => StartTimer(AppConst.TimerInterval);

    public void StartTimer(float value)
    {
        interval = value;
        StopTimer();
        // A positive interval this small would repeat without end inside one frame.
        if (value > 0 && value <= 0.00001f) return;
        m_repeat = StartTask(Repeat());
    }

    public void StopTimer()
    {
        m_repeat?.Stop();
        m_repeat = null;
    }

    private IEnumerator Repeat()
    {
        while (true)
        {
            yield return new WaitSeconds(interval);
            Run();
        }
    }

    public void AddTimerEvent(TimerInfo info)
    {
        if (!objects.Contains(info)) objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (objects.Contains(info)) info.delete = false;
    }

    public int Count => objects.Count;

    /// <summary>One tick: every unmarked target is called; entries marked for deletion leave afterwards.</summary>
    public void Run()
    {
        foreach (var info in objects.ToArray())
        {
            if (info.delete || info.stop) continue;
            info.target.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
