using System.Collections;

namespace Quarl;

public abstract partial class Component
{
    private List<GameTask>? _tasks;

    /// <summary>
    /// Starts a task hosted by this component; its first step runs before this returns. The task stops
    /// when the object deactivates or the component is destroyed.
    /// </summary>
    public GameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || TearingDown) throw new InvalidOperationException($"{this}: destroyed components cannot start tasks");
        if (!_owner.ActiveInHierarchy) throw new InvalidOperationException($"{this}: tasks cannot start while '{_owner.Name}' is inactive");
        var task = new GameTask(routine, this);
        (_tasks ??= new List<GameTask>(2)).Add(task);
        task.Step();
        return task;
    }

    /// <summary>Stops one task of this component.</summary>
    public void StopTask(GameTask? task)
    {
        if (task is null || !ReferenceEquals(task.Host, this)) return;
        task.Stop();
    }

    /// <summary>Stops every task of this component.</summary>
    public void StopAllTasks()
    {
        var tasks = _tasks;
        if (tasks is null || tasks.Count == 0) return;
        var copy = tasks.ToArray();
        tasks.Clear();
        foreach (var t in copy) t.Stop();
    }

    /// <summary>Number of this component's tasks still running.</summary>
    public int RunningTaskCount => _tasks?.Count ?? 0;

    internal void ForgetTask(GameTask task) => _tasks?.Remove(task);
}
