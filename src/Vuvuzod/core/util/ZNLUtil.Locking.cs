namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>
    /// Runs <paramref name="action"/> once under <paramref name="lockObject"/>, waiting at most
    /// <paramref name="timeoutMs"/> per attempt. A negative <paramref name="maxTryTimes"/> tries without
    /// limit; otherwise the action is silently skipped after that many failed attempts. Exceptions of the
    /// action reach the caller after the lock is released.
    /// </summary>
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
