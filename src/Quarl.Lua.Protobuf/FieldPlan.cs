using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Quarl.Lua.Protobuf;

/// <summary>One field of a message type, resolved once when its schema loads.</summary>
internal sealed class FieldPlan
{
    public FieldPlan(FieldDescriptor field, int keyIndex)
    {
        Descriptor = field;
        Name = field.Name;
        Number = field.FieldNumber;
        Type = field.FieldType;
        IsMap = field.IsMap;
        IsRepeated = field.IsRepeated;
        IsRequired = field.IsRequired;
        HasPresence = field.HasPresence;
        WireType = WireTypeOf(Type);
        IsPacked = IsRepeated && !IsMap && field.IsPacked && IsPackable(Type);
        Tag = WireFormat.MakeTag(Number, WireType);
        LengthTag = WireFormat.MakeTag(Number, WireFormat.WireType.LengthDelimited);
        EndGroupTag = WireFormat.MakeTag(Number, WireFormat.WireType.EndGroup);
        KeyIndex = keyIndex;
    }

    public FieldDescriptor Descriptor { get; }
    public string Name { get; }
    public int Number { get; }
    public FieldType Type { get; }
    public bool IsMap { get; }
    public bool IsRepeated { get; }
    public bool IsRequired { get; }

    /// <summary>Whether "not set" differs from the default; without presence a default value is not written.</summary>
    public bool HasPresence { get; }

    /// <summary>A list of numbers written as one length-delimited run.</summary>
    public bool IsPacked { get; }

    /// <summary>The wire type of one value (start-group for groups).</summary>
    public WireFormat.WireType WireType { get; }

    public uint Tag { get; }
    public uint LengthTag { get; }
    public uint EndGroupTag { get; }

    /// <summary>Slot of the field's name in the Lua-side store.</summary>
    public int KeyIndex { get; }

    /// <summary>The real oneof the field belongs to (proto3 optional fields have none).</summary>
    public OneofPlan? Oneof { get; set; }

    public MessagePlan? Message { get; set; }
    public EnumPlan? Enum { get; set; }

    /// <summary>For maps: the key and value fields of the entry type.</summary>
    public FieldPlan? MapKey { get; set; }
    public FieldPlan? MapValue { get; set; }

    /// <summary>Whether a decoded message without this field reads a default for it.</summary>
    public bool HasDefault { get; set; }

    /// <summary>The default: double, long, ulong, bool, byte[] or (enums) int.</summary>
    public object? Default { get; set; }

    public bool IsMessage => Type is FieldType.Message or FieldType.Group;

    /// <summary>The type as pb.field reports it: "int32", "string", ... or the full name of the message or enum.</summary>
    public string TypeName => Type switch
    {
        FieldType.Message or FieldType.Group => Message!.DotName,
        FieldType.Enum => Enum!.DotName,
        _ => ScalarName(Type),
    };

    /// <summary>"optional", "required", "repeated", "packed" or "map".</summary>
    public string Label => IsMap ? "map" : IsPacked ? "packed" : IsRepeated ? "repeated" : IsRequired ? "required" : "optional";

    /// <summary>Whether a list of this type may arrive packed (parsers take both forms).</summary>
    public bool CanArrivePacked => IsRepeated && !IsMap && IsPackable(Type);

    public static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    public static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public static string ScalarName(FieldType t) => t switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.UInt64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.UInt32 => "uint32",
        FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64",
        FieldType.SInt32 => "sint32",
        FieldType.SInt64 => "sint64",
        FieldType.Enum => "enum",
        FieldType.Group => "group",
        _ => "message",
    };

    public static string WireName(WireFormat.WireType w) => w switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64-bit",
        WireFormat.WireType.LengthDelimited => "length-delimited",
        WireFormat.WireType.StartGroup => "start-group",
        WireFormat.WireType.EndGroup => "end-group",
        WireFormat.WireType.Fixed32 => "32-bit",
        _ => "invalid",
    };
}
