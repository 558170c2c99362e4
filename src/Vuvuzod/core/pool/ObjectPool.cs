namespace Vuvuzod.Core;

/// <summary>
/// A stack of released objects handed out again most-recent first, with optional actions on get and
/// on release. The pool never makes objects: an empty pool answers null and the caller makes one.
/// Not thread-safe by itself; the lock-guarded collection pools serialise access.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    public const string DoubleReleaseMessage = "Internal error. Trying to destroy object that is already released to pool.";

    private readonly Stack<T> m_Stack = new();
    // Every stored object, so that a second release is caught wherever the object lies in the stack,
    // not only on top: a twice-stored object would later be handed to two holders at once.
    private readonly HashSet<T> m_stored = new(ReferenceEqualityComparer.Instance);
    private readonly Action<T?>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;

    public ObjectPool(Action<T?>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>A count the pool's owner may keep; the pool never changes it.</summary>
    public int countAll { get; set; }
    public int countInactive => m_Stack.Count;
    public int countActive => countAll - countInactive;

    public T? Get()
    {
        if (m_Stack.Count == 0)
        {
            m_ActionOnGet?.Invoke(null);
            return null;
        }
        var element = m_Stack.Pop();
        m_stored.Remove(element);
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    public void Release(T element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (m_stored.Contains(element))
        {
            TaggedLog.LogUntaggedError(DoubleReleaseMessage);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
        m_stored.Add(element);
    }
}
