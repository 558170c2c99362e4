using System.Diagnostics;
using Quarl;

namespace Quarl.Tests.Support;

/// <summary>Plays the main thread for code that hands work back through <see cref="MainThreadDispatch"/>.</summary>
public static class MainThread
{
    /// <summary>
    /// Runs queued main-thread work until <paramref name="done"/> holds. The limit only keeps a broken
    /// build from hanging the run; no test measures time with it.
    /// </summary>
    public static void PumpUntil(Func<bool> done, int limitMs = 20000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // A test that started a host gets its work through the engine's frames.
            if (Engine.IsRunning) Engine.RunFrame();
            if (MainThreadDispatch.Fallback.RunPending() == 0) Thread.Sleep(1);
            if (clock.ElapsedMilliseconds > limitMs) throw new TimeoutException("the awaited work never finished");
        }
    }

    /// <summary>Pumps until the operation is done and returns it.</summary>
    public static T Finish<T>(T op) where T : PendingOperation
    {
        PumpUntil(() => op.IsDone);
        return op;
    }
}
