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

    /// <summary>The queue completions are posted to; setting null goes back to <see cref="Fallback"/>.</summary>
    [AllowNull]
    public static IMainThreadQueue Queue
    {
        get => Volatile.Read(ref s_queue) ?? Fallback;
        set => Volatile.Write(ref s_queue, value);
    }

    /// <summary>Posts <paramref name="work"/> to the current queue.</summary>
    public static void Post(Action work) => Queue.Post(work);
}
