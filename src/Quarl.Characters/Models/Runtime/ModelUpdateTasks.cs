namespace Quarl.Characters.Models;

/// <summary>
/// Optional evaluation of models as tasks off the main thread. With a handler set, each model's evaluation
/// of the frame is handed to it as a task; the results are collected before the cameras draw (or earlier
/// by <see cref="CharacterModel.TryPublishUpdate"/>). Without one, models evaluate on the main thread. The
/// evaluation reads only the model's own arrays, which nothing writes between the hand-over and the collection.
/// </summary>
public static class ModelUpdateTasks
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<CharacterModel, Task> s_pending = new();
    private static Func<Action, Task>? s_handler;

    /// <summary>Runs tasks on the thread pool.</summary>
    public static readonly Func<Action, Task> ThreadPoolHandler = work => Task.Run(work);

    /// <summary>Whether evaluations run as tasks.</summary>
    public static bool HasHandler => s_handler is not null;

    /// <summary>The runner of evaluation tasks, or null for evaluation on the main thread.</summary>
    public static Func<Action, Task>? Handler
    {
        get => s_handler;
        set
        {
            CompleteAll();
            s_handler = value;
        }
    }

    /// <summary>Turns the thread-pool handler on or off.</summary>
    public static void EnableBuiltInHandler(bool enabled) => Handler = enabled ? ThreadPoolHandler : null;

    internal static void Queue(CharacterModel model, ModelEvaluator evaluator)
    {
        var handler = s_handler;
        if (handler is null) return;
        Complete(model);
        var task = handler(evaluator.Evaluate);
        lock (s_gate) s_pending[model] = task;
    }

    internal static bool IsPending(CharacterModel model)
    {
        lock (s_gate) return s_pending.ContainsKey(model);
    }

    /// <summary>Waits for the model's task, if any; a failed evaluation is logged.</summary>
    internal static void Complete(CharacterModel model)
    {
        Task? task;
        lock (s_gate)
        {
            if (!s_pending.Remove(model, out task)) return;
        }
        try { task.GetAwaiter().GetResult(); }
        catch (Exception e) { EngineLog.Exception(e, $"evaluation task of character model {model.Name}"); }
    }

    internal static void CompleteAll()
    {
        KeyValuePair<CharacterModel, Task>[] all;
        lock (s_gate)
        {
            all = s_pending.ToArray();
            s_pending.Clear();
        }
        foreach (var (model, task) in all)
        {
            try { task.GetAwaiter().GetResult(); }
            catch (Exception e) { EngineLog.Exception(e, $"evaluation task of character model {model.Name}"); }
        }
    }
}
