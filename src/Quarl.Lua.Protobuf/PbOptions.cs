namespace Quarl.Lua.Protobuf;

/// <summary>How decoded messages give the values of fields that were not on the wire.</summary>
internal enum DefaultsMode
{
    /// <summary>A shared metatable whose __index is the type's defaults: reads see them, pairs does not.</summary>
    Metatable,

    /// <summary>The defaults are stored into every decoded table (lists and maps as empty tables).</summary>
    Values,

    /// <summary>Missing fields read as nil.</summary>
    None,
}

/// <summary>The per-state switches of the module, set from Lua with pb.option.</summary>
internal sealed class PbOptions
{
    /// <summary>Decoded enum values as their names (false: as numbers). Encoding takes both.</summary>
    public bool EnumAsName = true;

    /// <summary>64-bit integers always as decimal strings (false: numbers where exact, strings beyond 2^53).</summary>
    public bool Int64AsString;

    public DefaultsMode Defaults = DefaultsMode.Metatable;

    /// <summary>Applies an option by name; false for a name it does not know.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; return true;
            case "enum_as_value": EnumAsName = false; return true;
            case "int64_as_number": Int64AsString = false; return true;
            case "int64_as_string": Int64AsString = true; return true;
            case "use_default_metatable": Defaults = DefaultsMode.Metatable; return true;
            case "use_default_values": Defaults = DefaultsMode.Values; return true;
            case "no_default_values": Defaults = DefaultsMode.None; return true;
            default: return false;
        }
    }

    public static readonly IReadOnlyList<string> Names =
    [
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string",
        "use_default_metatable", "use_default_values", "no_default_values",
    ];
}
