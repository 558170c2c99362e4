using System.Buffers;
using System.Text;

namespace Vuvuzod.Scenario.Script;

public sealed partial class ZNAScript
{
    // Transcoding buffer of the character paths, reused across a batch of scripts. Kept per thread:
    // the shared form is meant for the main thread, and one buffer shared by two threads would mix
    // two scripts into one.
    [ThreadStatic] private static byte[]? s_deserializationByteBuffer;

    /// <summary>Parses a script (not validated). Null or empty text gives null.</summary>
    public static ZNAScript? DeserializeFromText(string? jsonText, bool showWarning = false, bool threadSafe = false)
    {
        if (string.IsNullOrEmpty(jsonText)) return null;
        return DeserializeFromChars(jsonText.AsSpan(), threadSafe);
    }

    public static ZNAScript? DeserializeFromChars(char[]? jsonTextChars, bool showWarning = false, bool threadSafe = false) =>
        jsonTextChars is null ? null : DeserializeFromChars(jsonTextChars.AsSpan(), threadSafe);

    private static ZNAScript? DeserializeFromChars(ReadOnlySpan<char> chars, bool threadSafe)
    {
        // Zero characters after the root object (the padding of a reused buffer) are never read.
        var maxBytes = Encoding.UTF8.GetMaxByteCount(chars.Length);
        if (threadSafe)
        {
            var rented = ArrayPool<byte>.Shared.Rent(maxBytes);
            try
            {
                var n = Encoding.UTF8.GetBytes(chars, rented);
                return ScriptJsonReader.ReadScriptDocument(rented.AsSpan(0, n));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
        var buffer = s_deserializationByteBuffer;
        if (buffer is null || buffer.Length < maxBytes)
            s_deserializationByteBuffer = buffer = new byte[(maxBytes + 511) / 512 * 512];
        var count = Encoding.UTF8.GetBytes(chars, buffer);
        return ScriptJsonReader.ReadScriptDocument(buffer.AsSpan(0, count));
    }

    /// <summary>Parses UTF-8 bytes straight into the model, with no intermediate text. Safe on any thread.</summary>
    public static ZNAScript? DeserializeFromBytes(byte[]? bytes, bool showWarning = false) =>
        bytes is null || bytes.Length == 0 ? null : ScriptJsonReader.ReadScriptDocument(bytes);

    public static ZNAScript? DeserializeFromBytes(ReadOnlySpan<byte> bytes) =>
        bytes.IsEmpty ? null : ScriptJsonReader.ReadScriptDocument(bytes);

    public static void ClearDeserializationCharBuffer() => s_deserializationByteBuffer = null;

    /// <summary>Writes the script in the stored format: every stored field in declaration order, nulls included.</summary>
    public byte[] SerializeToUtf8(bool indented = false) => ScriptJsonWriter.Write(this, indented);

    public string SerializeToText(bool indented = false) => Encoding.UTF8.GetString(SerializeToUtf8(indented));
}
