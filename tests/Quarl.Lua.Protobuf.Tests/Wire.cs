/*
 * Builds raw protobuf bytes for decoder tests: `Of` runs a callback that writes tags and values by
 * hand, and `Concat` joins the pieces. The extension methods write tags unchecked, so the caller
 * must follow each with a matching value.
 */
using Google.Protobuf;

namespace Quarl.Lua.Protobuf.Tests;

/// <summary>Hand-made wire bytes for inputs no well-behaved writer makes.</summary>
public static class Wire
{
    public static byte[] Of(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        // The stream buffers its output; without the flush the array could lack some or all of the
        // bytes.
        o.Flush();
        return ms.ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static void Tag(this CodedOutputStream o, int field, WireFormat.WireType wire) => o.WriteTag(field, wire);

    public static void Bytes(this CodedOutputStream o, int field, byte[] payload)
    {
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteBytes(ByteString.CopyFrom(payload));
    }
}
