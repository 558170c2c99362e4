namespace Quarl.Lua.Binding;

/// <summary>Runs one resolved overload: reads its arguments, calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, nint L, object? self, int argc);

/// <summary>Pushes the value of one property or field of <paramref name="self"/> (ignored for statics).</summary>
internal delegate void LuaGetter(LuaState state, nint L, object? self);

/// <summary>Sets one property or field from the value at stack index <paramref name="valueIndex"/>.</summary>
internal delegate void LuaSetter(LuaState state, nint L, object? self, int valueIndex);

/// <summary>Reads (<paramref name="valueIndex"/> 0) or writes an indexer entry keyed by the value at <paramref name="keyIndex"/>.</summary>
internal delegate void LuaIndexerAccess(LuaState state, nint L, object self, int keyIndex, int valueIndex);

/// <summary>One callable overload with what overload resolution needs.</summary>
internal sealed class Overload
{
    public required string Name { get; init; }
    public required LuaInvoker Invoke { get; init; }
    /// <summary>Stack index of the first Lua argument: 2 for instance methods (1 is self), else 1.</summary>
    public required int ArgBase { get; init; }
    public required Type[] ParameterTypes { get; init; }
    public required int MinArgs { get; init; }
    public required int MaxArgs { get; init; }
    public required bool MultipleResults { get; init; }
    public required int Generality { get; init; }
}

/// <summary>All overloads of one name, chosen at call time by argument count, then by types.</summary>
internal sealed class MethodGroup
{
    public MethodGroup(string name, string typeName, Overload[] overloads)
    {
        Name = name;
        TypeName = typeName;
        Overloads = overloads;
    }

    public string Name { get; }
    public string TypeName { get; }
    public Overload[] Overloads { get; set; }
    public bool MultipleResults => Overloads.Any(o => o.MultipleResults);

    /// <summary>The Lua argument count (self included) when every overload takes exactly that many, else -1.</summary>
    public int FixedLuaArity
    {
        get
        {
            int arity = -1;
            foreach (var o in Overloads)
            {
                if (o.MinArgs != o.MaxArgs || o.MultipleResults) return -1;
                int n = o.MinArgs + o.ArgBase - 1;
                if (arity >= 0 && arity != n) return -1;
                arity = n;
            }
            // Zero-argument statics gain nothing; keep them on the general wrapper.
            return arity > 0 ? arity : -1;
        }
    }
}

/// <summary>A property or field's compiled accessors.</summary>
internal sealed class PropertyAccess
{
    public required string Name { get; init; }
    public LuaGetter? Getter { get; init; }
    public LuaSetter? Setter { get; init; }
    public object? Constant { get; init; }
    public bool IsConstant { get; init; }
}

/// <summary>An indexer keyed by integers or strings.</summary>
internal sealed class IndexerAccess
{
    public LuaIndexerAccess? Get { get; init; }
    public LuaIndexerAccess? Set { get; init; }
}
