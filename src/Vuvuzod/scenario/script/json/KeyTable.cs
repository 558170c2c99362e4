using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// The property names of one record kind, looked up straight from the reader's UTF-8 bytes: the
/// member names of <typeparamref name="TKey"/> are the names as they stand in the stored format.
/// The members are numbered from 0 in the order the format writes them, so a reader that passes the
/// number after the last name it found usually finds the next one with a single comparison; other
/// names go through an open-addressed table (a small hash and one comparison). Names are never
/// decoded into characters.
/// </summary>
internal static class KeyTable<TKey> where TKey : struct, Enum
{
    /// <summary>What a name that is not a member gives.</summary>
    public const int Unknown = -1;

    private const int MaxKeyBytes = 64;
    private static readonly byte[][] s_keys;
    private static readonly short[] s_slots;
    private static readonly int s_mask;

    static KeyTable()
    {
        var values = Enum.GetValues<TKey>();
        s_keys = new byte[values.Length][];
        int size = 8;
        while (size < values.Length * 4) size <<= 1;
        s_mask = size - 1;
        s_slots = new short[size];
        Array.Fill(s_slots, (short)-1);
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            s_keys[i] = Encoding.UTF8.GetBytes(Enum.GetName(v)!);
            if (Unsafe.As<TKey, int>(ref v) != i) throw new InvalidOperationException(typeof(TKey).Name + " must number its members 0, 1, 2 and so on");
            uint slot = Hash(s_keys[i]) & (uint)s_mask;
            while (s_slots[slot] >= 0) slot = (slot + 1) & (uint)s_mask;
            s_slots[slot] = (short)i;
        }
    }

    /// <summary>
    /// The member named by the current property name, or <see cref="Unknown"/> (as the enumeration's
    /// number). <paramref name="expected"/> is the member tried first; it is left on the one after
    /// the member found.
    /// </summary>
    public static int Find(ref ScriptTokens r, ref int expected)
    {
        int found;
        if (!r.ValueIsEscaped)
        {
            var name = r.ValueSpan;
            int guess = expected;
            if ((uint)guess < (uint)s_keys.Length && name.SequenceEqual(s_keys[guess])) found = guess;
            else found = Find(name);
        }
        else found = Find(ref r);
        if (found != Unknown) expected = found + 1;
        return found;
    }

    /// <summary>The member named by the current property name, or <see cref="Unknown"/> (as the enumeration's number).</summary>
    public static int Find(ref ScriptTokens r)
    {
        if (!r.ValueIsEscaped) return Find(r.ValueSpan);
        // An escaped name is rare: unescape it into a buffer on the stack first.
        if (r.ValueSpan.Length > MaxKeyBytes) return Unknown;
        Span<byte> buffer = stackalloc byte[MaxKeyBytes];
        int written = r.CopyString(buffer);
        return Find(buffer[..written]);
    }

    private static int Find(ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty || key.Length > MaxKeyBytes) return Unknown;
        uint slot = Hash(key) & (uint)s_mask;
        while (true)
        {
            int k = s_slots[slot];
            if (k < 0) return Unknown;
            if (key.SequenceEqual(s_keys[k])) return k;
            slot = (slot + 1) & (uint)s_mask;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Hash(ReadOnlySpan<byte> key) =>
        ((uint)key.Length * 0x9E3779B1u) ^ (key[0] * 0x85EBCA6Bu) ^ (key[^1] * 0xC2B2AE35u) ^ (key[key.Length >> 1] * 0x27D4EB2Fu) ^ (key[key.Length >> 2] * 0x165667B1u);
}
