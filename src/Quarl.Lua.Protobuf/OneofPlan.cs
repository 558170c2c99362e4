namespace Quarl.Lua.Protobuf;

/// <summary>A real oneof of a message type: at most one of its fields is set.</summary>
internal sealed class OneofPlan
{
    public OneofPlan(string name, int slot, int keyIndex)
    {
        Name = name;
        Slot = slot;
        KeyIndex = keyIndex;
    }

    public string Name { get; }

    /// <summary>Position among the message's real oneofs.</summary>
    public int Slot { get; }

    /// <summary>Slot of the oneof's name in the Lua-side store (decoding sets msg[name] = the set field's name).</summary>
    public int KeyIndex { get; }

    public FieldPlan[] Members { get; set; } = [];
}
