using System.Reflection;

namespace Vuvuzod.Core;

/// <summary>
/// Reusable dictionaries of one key and value type, plain and lock-guarded; like <see cref="ListPool{T}"/>
/// the plain forms hold the store's lock too.
/// </summary>
public static class DictionaryPool<TKey, TValue> where TKey : notnull
{
    private static readonly ObjectPool<Dictionary<TKey, TValue>> s_dictionaryPool = new(null, d => d.Clear());
    private static readonly object s_lock = new();

    // The dictionary keeps its key comparer in one private field. A pooled dictionary gets the
    // comparer a new holder asks for by taking that field's value from a new empty dictionary made with
    // the comparer, so the dictionary's own treatment of default and string comparers is kept exactly.
    private static FieldInfo? s_fiComparer;
    private static bool s_fiComparerSearched;

    private static FieldInfo? ComparerField
    {
        get
        {
            if (s_fiComparerSearched) return s_fiComparer;
            var found = typeof(Dictionary<TKey, TValue>).GetField("_comparer", BindingFlags.Instance | BindingFlags.NonPublic);
            s_fiComparer = found is not null && found.FieldType.IsAssignableFrom(typeof(IEqualityComparer<TKey>)) ? found : null;
            s_fiComparerSearched = true;
            return s_fiComparer;
        }
    }

    /// <summary>
    /// An empty dictionary whose key comparer is exactly <paramref name="comparer"/> (the key type's
    /// default equality when null): the most recently released one, given that comparer when it had
    /// another, or a new one when the pool is empty.
    /// </summary>
    public static Dictionary<TKey, TValue> Get(IEqualityComparer<TKey>? comparer)
    {
        var wanted = comparer ?? EqualityComparer<TKey>.Default;
        Dictionary<TKey, TValue>? dict;
        lock (s_lock) dict = s_dictionaryPool.Get();
        if (dict is null) return new Dictionary<TKey, TValue>(wanted);
        if (ReferenceEquals(dict.Comparer, wanted)) return dict;
        // A runtime whose dictionary keeps its comparer elsewhere cannot have it swapped: a new one serves.
        return SetComparer(dict, wanted) ? dict : new Dictionary<TKey, TValue>(wanted);
    }

    /// <summary>
    /// Replaces the key comparer of the empty dictionary <paramref name="dict"/> in place (the key type's
    /// default equality when null); false when this runtime offers no way to. A dictionary with entries
    /// is refused, since its entries were placed by the old comparer.
    /// </summary>
    public static bool SetComparer(Dictionary<TKey, TValue> dict, IEqualityComparer<TKey>? comparer)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.Count != 0) throw new ArgumentException("only an empty dictionary can take another key comparer", nameof(dict));
        if (ComparerField is not { } field) return false;
        field.SetValue(dict, field.GetValue(new Dictionary<TKey, TValue>(comparer ?? EqualityComparer<TKey>.Default)));
        return true;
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
