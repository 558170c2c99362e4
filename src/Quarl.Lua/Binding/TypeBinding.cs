namespace Quarl.Lua.Binding;

/// <summary>One C# type bound into one state: its metatable, class table and method groups.</summary>
public sealed class TypeBinding
{
    internal TypeBinding(int id, Type type, string luaName, string? luaNamespace)
    {
        Id = id;
        Type = type;
        LuaName = luaName;
        Namespace = luaNamespace;
    }

    /// <summary>The binding's number in its state (also stored in the class table as __typeid).</summary>
    public int Id { get; }

    /// <summary>The bound C# type.</summary>
    public Type Type { get; }

    /// <summary>The class table's name in Lua.</summary>
    public string LuaName { get; }

    /// <summary>The table path the class is published under ("QuarlEngine"), or null when not published.</summary>
    public string? Namespace { get; }

    /// <summary>The full Lua name ("QuarlEngine.SceneObject").</summary>
    public string FullLuaName => string.IsNullOrEmpty(Namespace) ? LuaName : Namespace + "." + LuaName;

    internal int MetatableRef { get; set; }
    internal int ClassTableRef { get; set; }
    internal int MethodsTableRef { get; set; }
    internal Dictionary<string, MethodGroup> InstanceGroups { get; } = new(StringComparer.Ordinal);
}
