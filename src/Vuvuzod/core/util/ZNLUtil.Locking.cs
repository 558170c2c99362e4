namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    /// <summary>
    /// Runs <paramref name="action"/> once under <paramref name="lockObject"/>, waiting at most
    /// <paramref name="timeoutMs"/> per attempt. A negative <paramref name="maxTryTimes"/> tries without
    /// limit; otherwise the action is silently skipped after that many failed attempts. Exceptions of the
    /// action reach the caller after the lock is released.
    /// </summary>
    public static void TryEnter(object lockObject, int timeoutMs, Action? action, int maxTryTimes) => BoundedLock.TryEnter(lockObject, timeoutMs, action, maxTryTimes);
}
