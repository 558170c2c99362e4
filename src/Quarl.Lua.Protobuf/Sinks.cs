using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

// The protobuf library reads a nested message by calling MergeFrom of the message it is given, inside
// the length (or group) of that message and counting the depth. These sinks are that message: they hand
// the stream back to the decoder, which writes the fields into Lua tables. Each depth has its own sink
// of each kind, reused for the next message at that depth.

/// <summary>A message or group being read into the Lua table at <see cref="Table"/>.</summary>
internal sealed class MessageSink : IMessage
{
    private readonly Decoder _decoder;

    public MessageSink(Decoder decoder, int depth)
    {
        _decoder = decoder;
        Depth = depth;
    }

    public int Depth { get; }
    public MessagePlan Plan { get; private set; } = null!;
    public int Table { get; private set; }
    public bool InGroup { get; private set; }

    /// <summary>The stack slot above the table holding the list or map last written to.</summary>
    public int Slot => Table + 1;
    public FieldPlan? Current { get; set; }
    public int Count { get; set; }

    /// <summary>Starts a message into <paramref name="table"/>; the decoder reserves the slot above it.</summary>
    public void Begin(MessagePlan plan, int table, bool inGroup)
    {
        Plan = plan;
        Table = table;
        InGroup = inGroup;
        Current = null;
        Count = 0;
    }

    public void MergeFrom(CodedInputStream input) => _decoder.ReadFields(this, input);

    public MessageDescriptor Descriptor => throw new NotSupportedException();
    public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
    public int CalculateSize() => throw new NotSupportedException();
}

/// <summary>A packed run of numbers appended to the list in its owner's slot.</summary>
internal sealed class PackedSink : IMessage
{
    private readonly Decoder _decoder;

    public PackedSink(Decoder decoder, int depth)
    {
        _decoder = decoder;
        Depth = depth;
    }

    public int Depth { get; }
    public FieldPlan Field { get; private set; } = null!;
    public MessageSink Owner { get; private set; } = null!;

    public void Begin(FieldPlan field, MessageSink owner)
    {
        Field = field;
        Owner = owner;
    }

    public void MergeFrom(CodedInputStream input) => _decoder.ReadPackedRun(this, input);

    public MessageDescriptor Descriptor => throw new NotSupportedException();
    public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
    public int CalculateSize() => throw new NotSupportedException();
}

/// <summary>One map entry: key and value are read into the two stack slots at <see cref="KeySlot"/>.</summary>
internal sealed class MapEntrySink : IMessage
{
    private readonly Decoder _decoder;

    public MapEntrySink(Decoder decoder, int depth)
    {
        _decoder = decoder;
        Depth = depth;
    }

    public int Depth { get; }
    public FieldPlan Field { get; private set; } = null!;
    public int KeySlot { get; private set; }

    public void Begin(FieldPlan field, int keySlot)
    {
        Field = field;
        KeySlot = keySlot;
    }

    public void MergeFrom(CodedInputStream input) => _decoder.ReadEntryFields(this, input);

    public MessageDescriptor Descriptor => throw new NotSupportedException();
    public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
    public int CalculateSize() => throw new NotSupportedException();
}
