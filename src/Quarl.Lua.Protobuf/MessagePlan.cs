using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>A message type with its fields in number order and what decoding needs to finish a table.</summary>
internal sealed class MessagePlan
{
    // Field numbers below this are found by index; larger ones (rare) through a dictionary.
    private const int DirectNumbers = 256;

    private FieldPlan?[] _byNumber = [];
    private Dictionary<int, FieldPlan>? _byLargeNumber;

    public MessagePlan(MessageDescriptor descriptor, int defaultsIndex, int metaIndex)
    {
        Descriptor = descriptor;
        FullName = descriptor.FullName;
        BaseName = descriptor.Name;
        IsMapEntry = descriptor.IsMapEntry;
        DefaultsIndex = defaultsIndex;
        MetaIndex = metaIndex;
    }

    public MessageDescriptor Descriptor { get; }
    public string FullName { get; }
    public string DotName => "." + FullName;
    public string BaseName { get; }
    public bool IsMapEntry { get; }

    /// <summary>Store slot of the table of defaults.</summary>
    public int DefaultsIndex { get; }

    /// <summary>Store slot of the metatable { __index = defaults } that decoded tables get.</summary>
    public int MetaIndex { get; }

    public FieldPlan[] Fields { get; private set; } = [];
    public OneofPlan[] Oneofs { get; set; } = [];
    public FieldPlan[] Required { get; private set; } = [];

    /// <summary>Singular fields that read a default when missing.</summary>
    public FieldPlan[] Defaulted { get; private set; } = [];

    /// <summary>Lists and maps (empty tables when defaults are stored as values).</summary>
    public FieldPlan[] Containers { get; private set; } = [];

    public Dictionary<string, FieldPlan> ByName { get; } = new(StringComparer.Ordinal);

    public void SetFields(FieldPlan[] fields)
    {
        Fields = fields;
        int small = fields.Where(f => f.Number < DirectNumbers).Select(f => f.Number + 1).DefaultIfEmpty(0).Max();
        _byNumber = new FieldPlan?[small];
        foreach (var f in fields)
        {
            ByName[f.Name] = f;
            if (f.Number < DirectNumbers) _byNumber[f.Number] = f;
            else (_byLargeNumber ??= new())[f.Number] = f;
        }
    }

    /// <summary>Sorts the fields into the groups decoding walks once a table is complete.</summary>
    public void Classify()
    {
        Required = Fields.Where(f => f.IsRequired).ToArray();
        Defaulted = Fields.Where(f => f.HasDefault).ToArray();
        Containers = Fields.Where(f => f.IsRepeated).ToArray();
    }

    public FieldPlan? FindByNumber(int number)
    {
        if ((uint)number < (uint)_byNumber.Length) return _byNumber[number];
        return _byLargeNumber is not null && _byLargeNumber.TryGetValue(number, out var f) ? f : null;
    }
}
