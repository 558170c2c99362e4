using System.Text;
using System.Text.Json;

namespace Vuvuzod.Scenario.Script;

internal static class JsonKey
{
    public const int MaxKeyLength = 64;

    [ThreadStatic] private static char[]? t_buffer;

    /// <summary>
    /// The current property name or short string value as characters, in a per-thread buffer that the
    /// next call overwrites; empty when longer than the buffer.
    /// </summary>
    public static ReadOnlySpan<char> Chars(ref ScriptTokens r, int maxLength = MaxKeyLength)
    {
        var buffer = t_buffer ??= new char[256];
        if (maxLength > buffer.Length) maxLength = buffer.Length;
        var span = buffer.AsSpan(0, maxLength);
        return Decode(ref r, span);
    }

    private static ReadOnlySpan<char> Decode(ref ScriptTokens r, Span<char> buffer)
    {
        if (!r.ValueIsEscaped)
        {
            var raw = r.ValueSpan;
            if (raw.Length > buffer.Length) return default;
            // Keys and member names are ASCII: widen them without a decoder.
            if (System.Text.Ascii.ToUtf16(raw, buffer, out var written) == System.Buffers.OperationStatus.Done) return buffer[..written];
            return buffer[..Encoding.UTF8.GetChars(raw, buffer)];
        }
        if (r.ValueSpan.Length > buffer.Length) return default;
        return buffer[..r.CopyString(buffer)];
    }
}
