using System.Runtime.CompilerServices;

namespace Quarl.Lua.Marshaling;

/// <summary>
/// The C# objects a state's userdata stand for. A userdata holds a slot number; the slot keeps the
/// object alive until the userdata's finalizer frees it. Reference objects map back to their slot
/// so that the same object reaches Lua as the same userdata while that userdata lives.
/// </summary>
internal sealed class ObjectTable
{
    private static int s_totalHeld;

    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private int _count;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Objects held for Lua by every state of the process.</summary>
    public static int TotalHeld => Volatile.Read(ref s_totalHeld);

    public int Count => _count;

    public int Add(object value, bool track)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot >= _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = value;
        if (track) _slotOf[value] = slot;
        _count++;
        Interlocked.Increment(ref s_totalHeld);
        return slot;
    }

    public bool TryGetSlot(object value, out int slot) => _slotOf.TryGetValue(value, out slot);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    public void Free(int slot)
    {
        if ((uint)slot >= (uint)_slots.Length) return;
        var value = _slots[slot];
        if (value is null) return;
        _slots[slot] = null;
        // A newer userdata may stand for the same object already (the old one was collected but
        // its finalizer ran later); keep that mapping.
        if (_slotOf.TryGetValue(value, out var mapped) && mapped == slot) _slotOf.Remove(value);
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
        _count--;
        Interlocked.Decrement(ref s_totalHeld);
    }

    /// <summary>Counts of the held objects by type name, most frequent first.</summary>
    public List<(string type, int count)> CountByType()
    {
        var counts = new Dictionary<string, int>();
        for (int i = 1; i < _next && i < _slots.Length; i++)
        {
            var o = _slots[i];
            if (o is null) continue;
            var name = o.GetType().FullName ?? o.GetType().Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    public void Clear()
    {
        for (int i = 1; i < _next && i < _slots.Length; i++)
        {
            if (_slots[i] is not null) Free(i);
        }
        _slotOf.Clear();
    }
}
