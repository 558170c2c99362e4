using System.Runtime.CompilerServices;
using Quarl;

namespace Vuvuzod.Services;

/// <summary>
/// Awaiting a service call from the main thread and going on there: the platform services answer on their
/// own threads, while every Lua callback and scene change they lead to belongs to the main thread. The
/// continuation is posted to the engine's main-thread queue (run at the start of the next frame); a call
/// that has already finished on the main thread goes on at once.
/// </summary>
internal static class MainThreadResume
{
    public static MainThreadAwaitable OnMainThread(this Task task) => new(task);

    public static MainThreadAwaitable<T> OnMainThread<T>(this Task<T> task) => new(task);

    internal static bool OnMainThreadNow => !Engine.IsRunning || Engine.MainThread.IsMainThread;

    /// <summary>
    /// Lets an asynchronous step run on by itself (it handles its own failures); anything that still escapes
    /// is logged, never lost. No "async void": a caller's synchronization context would wait for it.
    /// </summary>
    public static void Forget(this Task task, string what) =>
        task.ContinueWith(t => EngineLog.Exception(t.Exception!.GetBaseException(), what),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

internal readonly struct MainThreadAwaitable(Task task) : ICriticalNotifyCompletion
{
    public MainThreadAwaitable GetAwaiter() => this;
    public bool IsCompleted => task.IsCompleted && MainThreadResume.OnMainThreadNow;
    public void GetResult() => task.GetAwaiter().GetResult();
    public void OnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().OnCompleted(() => MainThreadDispatch.Post(continuation));
    public void UnsafeOnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => MainThreadDispatch.Post(continuation));
}

internal readonly struct MainThreadAwaitable<T>(Task<T> task) : ICriticalNotifyCompletion
{
    public MainThreadAwaitable<T> GetAwaiter() => this;
    public bool IsCompleted => task.IsCompleted && MainThreadResume.OnMainThreadNow;
    public T GetResult() => task.GetAwaiter().GetResult();
    public void OnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().OnCompleted(() => MainThreadDispatch.Post(continuation));
    public void UnsafeOnCompleted(Action continuation) => task.ConfigureAwait(false).GetAwaiter().UnsafeOnCompleted(() => MainThreadDispatch.Post(continuation));
}
