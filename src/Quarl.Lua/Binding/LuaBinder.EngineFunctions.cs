using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Binding;

// Functions every state gets in the engine namespace: the nil-like test of destroyed engine
// objects, type objects, and the value types that travel as tables.
public sealed unsafe partial class LuaBinder
{
    private void InstallEngineFunctions()
    {
        var s = _state;
        s.DoString("QuarlEngine = QuarlEngine or {}", "=[quarl engine]");
        s.RegisterFunction(EngineNamespace + ".IsNull", IsNull);
        s.RegisterFunction(EngineNamespace + ".typeof", TypeOf);
        s.RegisterFunction("typeof", TypeOf);
        using var vectors = s.DoString<LuaFunction>("""
            return function(ns, v2, v3, v4, q, c, r)
              ns.Vector2, ns.Vector3, ns.Vector4, ns.Quaternion, ns.Color, ns.Rect = v2, v3, v4, q, c, r
            end
            """, "=[quarl engine]");
        var L = s.L;
        using var ns = s.GetTable(EngineNamespace)!;
        vectors.Call(ns, RegistryValue(s.Vector2MetaRef), RegistryValue(s.Vector3MetaRef), RegistryValue(s.Vector4MetaRef),
            RegistryValue(s.QuaternionMetaRef), RegistryValue(s.ColorMetaRef), RegistryValue(s.RectMetaRef));
    }

    private RegistryEntry RegistryValue(int reference) => new(reference);

    /// <summary>True for nil, for a C# null, and for an engine object that has been destroyed.</summary>
    private static int IsNull(LuaState s, nint L)
    {
        bool isNull = lua_type(L, 1) switch
        {
            LUA_TNONE or LUA_TNIL => true,
            LUA_TUSERDATA => LuaMarshal.Header(L, 1) != null && LuaMarshal.ToUserObject(s, L, 1) is null or EngineObject { IsDestroyed: true },
            _ => false,
        };
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    // typeof(classTable), typeof(object) or typeof("Full.Type.Name") -> the System.Type object.
    private static int TypeOf(LuaState s, nint L)
    {
        Type? type = lua_type(L, 1) switch
        {
            LUA_TTABLE => LuaMarshal.ClassTableType(s, L, 1),
            LUA_TUSERDATA => LuaMarshal.ToUserObject(s, L, 1)?.GetType(),
            LUA_TSTRING => s.Binder.FindByName(LuaStack.ReadString(L, 1)!),
            _ => null,
        };
        LuaMarshal.PushObject(s, L, type);
        return 1;
    }

    /// <summary>The registered type whose C# full name or Lua full name is <paramref name="name"/>.</summary>
    public Type? FindByName(string name)
    {
        foreach (var b in _registered.Values)
            if (b.Type.FullName == name || b.FullLuaName == name || b.Type.Name == name) return b.Type;
        return null;
    }
}

/// <summary>A value pushed straight from a registry slot (the layer's own helper values).</summary>
internal readonly struct RegistryEntry
{
    public RegistryEntry(int reference) => Reference = reference;
    public int Reference { get; }
}
