using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>An enum type with its values both ways.</summary>
internal sealed class EnumPlan
{
    public EnumPlan(EnumDescriptor descriptor, int numbersByNameIndex, int namesByNumberIndex)
    {
        Descriptor = descriptor;
        FullName = descriptor.FullName;
        BaseName = descriptor.Name;
        Values = descriptor.Values.Select(v => (v.Name, v.Number)).ToArray();
        foreach (var (name, number) in Values)
        {
            ByName[name] = number;
            // Aliases share a number; the first name declared is the one decoding gives.
            ByNumber.TryAdd(number, name);
        }
        NumbersByNameIndex = numbersByNameIndex;
        NamesByNumberIndex = namesByNumberIndex;
    }

    public EnumDescriptor Descriptor { get; }
    public string FullName { get; }
    public string DotName => "." + FullName;
    public string BaseName { get; }
    public (string Name, int Number)[] Values { get; }
    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> ByNumber { get; } = new();

    /// <summary>The value a field of this type has when nothing says otherwise: the first declared.</summary>
    public int FirstNumber => Values.Length > 0 ? Values[0].Number : 0;

    /// <summary>Store slot of the Lua table name -> number.</summary>
    public int NumbersByNameIndex { get; }

    /// <summary>Store slot of the Lua table number -> name.</summary>
    public int NamesByNumberIndex { get; }
}
