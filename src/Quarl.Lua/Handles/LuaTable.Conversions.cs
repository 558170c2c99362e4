using System.Collections;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua;

// Conversions between tables and C# collections.
public sealed partial class LuaTable
{
    /// <summary>
    /// Copies every pair (array and hash part) into a dictionary. Nested tables become nested
    /// dictionaries; other Lua values that are handles (functions, coroutines, foreign userdata)
    /// are left out and reported to <paramref name="onUnsupported"/> with their key (the handle is
    /// released after the call). The enumeration is released afterwards.
    /// </summary>
    public Dictionary<object, object?> ToDictionary(Action<object, LuaRef>? onUnsupported = null) => ToDictionary(onUnsupported, 0);

    // A table that holds itself (t.self = t) would otherwise recurse until the process dies.
    private const int MaxNestedDictionaries = 200;

    private Dictionary<object, object?> ToDictionary(Action<object, LuaRef>? onUnsupported, int depth)
    {
        if (depth > MaxNestedDictionaries)
            throw new InvalidOperationException($"tables nested more than {MaxNestedDictionaries} deep (one holding itself?) cannot become dictionaries");
        var result = new Dictionary<object, object?>();
        using var pairs = Pairs();
        foreach (var (key, value) in pairs)
        {
            if (key is null) continue;
            if (key is LuaRef keyRef)
            {
                // A table or function as a key has no C# counterpart that outlives the handle.
                onUnsupported?.Invoke(keyRef, keyRef);
                keyRef.Release();
                (value as LuaRef)?.Release();
                continue;
            }
            switch (value)
            {
                case LuaTable nested:
                    try { result[key] = nested.ToDictionary(onUnsupported, depth + 1); }
                    finally { nested.Release(); }
                    break;
                case LuaRef other:
                    onUnsupported?.Invoke(key, other);
                    other.Release();
                    break;
                default:
                    result[key] = value;
                    break;
            }
        }
        return result;
    }
}
