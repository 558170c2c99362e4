using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Shares the short strings that scripts repeat over and over (asset paths, speaker names, themes,
/// mark words): a read of a batch makes each of them once per slot instead of once per use. A small
/// direct-mapped table of strings per reader; a collision just replaces the slot. Only ASCII values
/// are kept, so a slot is checked against the reader's bytes without decoding them and a value that
/// is met only once costs nothing beyond its own string.
/// </summary>
internal sealed class ShortStringCache
{
    private const int MaxBytes = 48;
    private const int SlotBits = 12;
    private const int Slots = 1 << SlotBits;

    private readonly string?[] m_slots = new string?[Slots];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string? GetString(ref ScriptTokens r)
    {
        if (r.ValueIsEscaped) return r.GetString();
        var raw = r.ValueSpan;
        if (raw.Length > MaxBytes) return r.GetString();
        return Lookup(ref r, raw);
    }

    private string? Lookup(ref ScriptTokens r, ReadOnlySpan<byte> raw)
    {
        if (raw.IsEmpty) return string.Empty;
        var slot = Slot(raw);
        var cached = m_slots[slot];
        if (cached is not null && cached.Length == raw.Length && System.Text.Ascii.Equals(raw, cached)) return cached;
        // Throws on invalid UTF-8 like the reader's own decoding.
        var value = r.GetString()!;
        if (value.Length == raw.Length) m_slots[slot] = value;
        return value;
    }

    // The first and last eight bytes (they overlap for short values) and the length, multiplied apart;
    // the slot is the top bits of the product, which every byte reaches, so asset paths that differ
    // only in their last character still land apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Slot(ReadOnlySpan<byte> raw)
    {
        ulong a, b;
        if (raw.Length >= 8)
        {
            a = BinaryPrimitives.ReadUInt64LittleEndian(raw);
            b = BinaryPrimitives.ReadUInt64LittleEndian(raw[^8..]);
        }
        else if (raw.Length >= 4)
        {
            a = BinaryPrimitives.ReadUInt32LittleEndian(raw);
            b = BinaryPrimitives.ReadUInt32LittleEndian(raw[^4..]);
        }
        else
        {
            a = raw[0];
            b = ((ulong)raw[^1] << 8) | raw[raw.Length >> 1];
        }
        var h = (a * 0x9E3779B97F4A7C15UL) ^ (b * 0xC2B2AE3D27D4EB4FUL) ^ ((ulong)raw.Length * 0x165667B19E3779F9UL);
        return (int)(h >> (64 - SlotBits));
    }
}
