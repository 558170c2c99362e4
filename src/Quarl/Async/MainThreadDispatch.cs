using System.Diagnostics.CodeAnalysis;

namespace Quarl;

/// <summary>
/// Where finished background work (file reads, HTTP transfers, decodes) hands its results back,
/// so that completion callbacks always arrive on the main thread.
/// </summary>
public static class MainThreadDispatch
{
    private static IMainThreadQueue? s_queue;

    /// <summary>The queue used when no other one has been installed; its owner drains it.</summary>
    public static ManualMainThreadQueue Fallback { get; } = new();

    /// <summary>
    /// The queue completions are posted to. By default: the running engine's main-thread queue (drained at
    /// the start of each frame) while an engine runs, else <see cref="Fallback"/>. Setting null restores that.
    /// </summary>
    [AllowNull]
    public static IMainThreadQueue Queue
    {
        get => Volatile.Read(ref s_queue) ?? EngineOrFallback.Instance;
        set => Volatile.Write(ref s_queue, value);
    }

    private sealed class EngineOrFallback : IMainThreadQueue
    {
        public static readonly EngineOrFallback Instance = new();

        public void Post(Action work)
        {
            if (Engine.IsRunning) Engine.MainThread.Post(work);
            else Fallback.Post(work);
        }
    }

    /// <summary>Posts <paramref name="work"/> to the current queue.</summary>
    public static void Post(Action work) => Queue.Post(work);
}
