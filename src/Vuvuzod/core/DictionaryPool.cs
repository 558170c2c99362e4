
namespace Vuvuzod.Core;

/// <summary>
/// Reusable dictionaries of one key and value type, plain and lock-guarded; like <see cref="ListPool{T}"/>
/// the plain forms hold the store's lock too.
/// </summary>
public static class DictionaryPool<TKey, TValue> where TKey : notnull
{
    private static readonly ObjectPool<Dictionary<TKey, TValue>> s_dictionaryPool = new(null, d => d.Clear());
    private static readonly object s_lock = new();

    /// <summary>
    /// An empty dictionary whose key comparer is exactly <paramref name="comparer"/> (the key type's
    /// default equality when null). A pooled dictionary with another comparer is dropped for a new one,
    /// since a dictionary's comparer cannot be swapped through its public surface.
    /// </summary>
    public static Dictionary<TKey, TValue> Get(IEqualityComparer<TKey>? comparer)
    {
        var wanted = comparer ?? EqualityComparer<TKey>.Default;
        Dictionary<TKey, TValue>? dict;
        lock (s_lock) dict = s_dictionaryPool.Get();
        if (dict is null || !ReferenceEquals(dict.Comparer, wanted))
            return new Dictionary<TKey, TValue>(wanted);
        return dict;
    }

    public static void Release(Dictionary<TKey, TValue>? toRelease)
    {
        if (toRelease is null) return;
        lock (s_lock) s_dictionaryPool.Release(toRelease);
    }

    public static Dictionary<TKey, TValue> ThreadSafeGet(IEqualityComparer<TKey>? comparer)
    {
        Dictionary<TKey, TValue>? result = null;
        ZNLUtil.TryEnter(s_lock, 50, () => result = Get(comparer), -1);
        return result!;
    }

    public static void ThreadSafeRelease(Dictionary<TKey, TValue>? toRelease)
    {
        if (toRelease is null) return;
        ZNLUtil.TryEnter(s_lock, 50, () => Release(toRelease), -1);
    }
}
