namespace Vuvuzod.Core;

/// <summary>A lock taken with a bounded wait and a bounded number of tries, for worker threads that must not block forever.</summary>
internal static class BoundedLock
{
    public static void TryEnter(object lockObject, int timeoutMs, Action? action, int maxTryTimes)
    {
        if (action is null) return;
        var failed = 0;
        while (maxTryTimes < 0 || failed < maxTryTimes || (maxTryTimes == 0 && failed == 0))
        {
            var taken = false;
            try
            {
                Monitor.TryEnter(lockObject, timeoutMs, ref taken);
                if (taken)
                {
                    action();
                    return;
                }
            }
            finally
            {
                if (taken) Monitor.Exit(lockObject);
            }
            failed++;
            if (maxTryTimes == 0) return;
        }
    }
}
