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

    public void Clear()
    {
        for (int i = 1; i < _next && i < _slots.Length; i++)
        {
            if (_slots[i] is not null) Free(i);
        }
        _slotOf.Clear();
    }
}
