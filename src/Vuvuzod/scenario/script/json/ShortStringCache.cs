using System.Text;
using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

/// <summary>
/// Shares the short strings that scripts repeat over and over (asset paths, speaker names, themes,
/// mark words): a read of a batch makes each of them once per slot instead of once per use. A small
/// direct-mapped table per thread; a collision just replaces the slot.
/// </summary>
internal static class ShortStringCache
{
    private const int MaxBytes = 48;
    private const int Slots = 4096;

    private sealed class Entry(byte[] utf8, string value)
    {
        public readonly byte[] Utf8 = utf8;
        public readonly string Value = value;
    }

    [ThreadStatic] private static Entry?[]? t_slots;

    public static string? GetString(ref Utf8JsonReader r)
    {
        if (r.HasValueSequence || r.ValueIsEscaped) return r.GetString();
        var raw = r.ValueSpan;
        if (raw.Length > MaxBytes) return r.GetString();
        var slots = t_slots ??= new Entry?[Slots];
        var hash = new HashCode();
        hash.AddBytes(raw);
        var slot = hash.ToHashCode() & (Slots - 1);
        var entry = slots[slot];
        if (entry is not null && raw.SequenceEqual(entry.Utf8)) return entry.Value;
        // Throws on invalid UTF-8 like the reader's own decoding.
        var value = r.GetString()!;
        slots[slot] = new Entry(raw.ToArray(), value);
        return value;
    }
}
