
namespace Vuvuzod.Core;

/// <summary>
/// Reusable lists of one element type, in plain and lock-guarded forms over one store per element type.
/// The plain forms hold the same lock for the few instructions they run: one element type (lists of
/// strings, say) serves both the model on the main thread and the script reader on worker threads, and
/// an unguarded store shared that way would hand one list to two holders.
/// </summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_ListPool = new(null, l => l.Clear());
    private static readonly object s_lock = new();

    public static List<T> Get()
    {
        List<T>? list;
        lock (s_lock) list = s_ListPool.Get();
        return list ?? new List<T>();
    }

    public static List<T> Get(int capacity)
    {
        List<T>? list;
        lock (s_lock) list = s_ListPool.Get();
        if (list is null) return new List<T>(capacity);
        list.Capacity = capacity;
        return list;
    }

    public static void Release(List<T>? toRelease)
    {
        if (toRelease is null) return;
        lock (s_lock) s_ListPool.Release(toRelease);
    }

    // The guarded actions pass their argument and result through per-thread slots, so the readers that
    // call these for every array they read allocate no closure per call.
    [ThreadStatic] private static List<T>? t_slot;
    [ThreadStatic] private static int t_capacity;
    private static readonly Action s_get = () => t_slot = Get();
    private static readonly Action s_getWithCapacity = () => t_slot = Get(t_capacity);
    private static readonly Action s_release = () => Release(t_slot);

    public static List<T> ThreadSafeGet()
    {
        t_slot = null;
        ZNLUtil.TryEnter(s_lock, 50, s_get, -1);
        var result = t_slot!;
        t_slot = null;
        return result;
    }

    public static List<T> ThreadSafeGet(int capacity)
    {
        t_slot = null;
        t_capacity = capacity;
        ZNLUtil.TryEnter(s_lock, 50, s_getWithCapacity, -1);
        var result = t_slot!;
        t_slot = null;
        return result;
    }

    public static void ThreadSafeRelease(List<T>? toRelease)
    {
        if (toRelease is null) return;
        t_slot = toRelease;
        try
        {
            ZNLUtil.TryEnter(s_lock, 50, s_release, -1);
        }
        finally
        {
            t_slot = null;
        }
    }

    internal static int PooledCount => s_ListPool.countInactive;
}
