namespace Quarl.Lua.Binding;

/// <summary>Runs one resolved overload: reads its arguments, calls, pushes results, returns their count.</summary>
internal delegate int LuaInvoker(LuaState state, nint L, object? self, int argc);

/// <summary>Pushes the value of one property or field of <paramref name="self"/> (ignored for statics).</summary>
internal delegate void LuaGetter(LuaState state, nint L, object? self);

/// <summary>Sets one property or field from the value at stack index <paramref name="valueIndex"/>.</summary>
internal delegate void LuaSetter(LuaState state, nint L, object? self, int valueIndex);

/// <summary>Reads (<paramref name="valueIndex"/> 0) or writes an indexer entry keyed by the value at <paramref name="keyIndex"/>.</summary>
internal delegate void LuaIndexerAccess(LuaState state, nint L, object self, int keyIndex, int valueIndex);

/// <summary>A dispatcher of any delegate type, as code that looks at compilation sees it.</summary>
internal abstract class FirstUse
{
    /// <summary>Whether the delegate has been compiled (or was given ready).</summary>
    public abstract bool IsCompiled { get; }

    /// <summary>Compiles the delegate now if that has not happened yet.</summary>
    public abstract void CompileNow();
}

/// <summary>
/// A dispatcher compiled when Lua first reaches it. Binding a type only describes its members;
/// compiling every one up front cost seconds at start-up for members no script ever touches.
/// The slot starts as a stub that compiles, stores the result and runs it, so a call after the
/// first costs what a call to an eagerly compiled delegate does. Dispatchers are shared by every
/// state of the process; two threads reaching a stub at once compile it once.
/// </summary>
internal class FirstUse<T> : FirstUse where T : Delegate
{
    private readonly string _what;
    private Func<T>? _build;
    private T _value;

    public FirstUse(T stub, Func<T> build, string what)
    {
        _value = stub;
        _build = build;
        _what = what;
    }

    public FirstUse(T ready)
    {
        _value = ready;
        _what = string.Empty;
    }

    // For a derived slot whose stub is one of its own methods, set with SetStub in its constructor.
    protected FirstUse(Func<T> build, string what)
    {
        _value = null!;
        _build = build;
        _what = what;
    }

    protected void SetStub(T stub) => _value = stub;

    /// <summary>The compiled delegate, or the stub until the first use.</summary>
    public T Current => _value;

    public override bool IsCompiled => Volatile.Read(ref _build) is null;

    public override void CompileNow() => Compile();

    /// <summary>Compiles the delegate if that has not happened yet and returns it.</summary>
    public T Compile()
    {
        if (Volatile.Read(ref _build) is null) return _value;
        lock (this)
        {
            if (_build is { } build)
            {
                T compiled;
                try { compiled = build(); }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
                {
                    // The description promised a member that expression trees cannot express; every
                    // call reports it rather than leaving a member that silently does nothing.
                    throw new NotSupportedException(_what + " cannot be reached from Lua: " + ex.Message, ex);
                }
                _value = compiled;
                Volatile.Write(ref _build, null);
            }
            return _value;
        }
    }
}

/// <summary>One callable overload with what overload resolution needs; the slot's delegate is its invoker.</summary>
internal sealed class Overload : FirstUse<LuaInvoker>
{
    /// <summary>An overload whose invoker is compiled on its first call.</summary>
    public Overload(Func<LuaInvoker> build, string what) : base(build, what) => SetStub(FirstCall);

    /// <summary>An overload with a ready invoker.</summary>
    public Overload(LuaInvoker invoke) : base(invoke) { }

    public required string Name { get; init; }
    /// <summary>Stack index of the first Lua argument: 2 for instance methods (1 is self), else 1.</summary>
    public required int ArgBase { get; init; }
    public required Type[] ParameterTypes { get; init; }
    public required int MinArgs { get; init; }
    public required int MaxArgs { get; init; }
    public required bool MultipleResults { get; init; }
    public required int Generality { get; init; }

    /// <summary>Runs the overload (compiling it first on the first call).</summary>
    public LuaInvoker Invoke => Current;

    internal FirstUse<LuaInvoker> Invoker => this;

    private int FirstCall(LuaState state, nint L, object? self, int argc) => Compile()(state, L, self, argc);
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

/// <summary>A property or field's accessors, each compiled on first use.</summary>
internal sealed class PropertyAccess
{
    private readonly FirstUse<LuaGetter>? _getter;
    private readonly FirstUse<LuaSetter>? _setter;

    public PropertyAccess(string name, Func<LuaGetter>? getter, Func<LuaSetter>? setter, string typeName)
    {
        Name = name;
        if (getter is not null) _getter = new FirstUse<LuaGetter>(FirstGet, getter, "reading " + typeName + "." + name);
        if (setter is not null) _setter = new FirstUse<LuaSetter>(FirstSet, setter, "setting " + typeName + "." + name);
    }

    public string Name { get; }
    public bool CanGet => _getter is not null;
    public bool CanSet => _setter is not null;

    /// <summary>The getter's slot (the binder's getter ids name these), or null.</summary>
    internal FirstUse<LuaGetter>? Getter => _getter;

    /// <summary>The setter's slot, or null.</summary>
    internal FirstUse<LuaSetter>? Setter => _setter;

    internal IEnumerable<FirstUse> Dispatchers => new FirstUse?[] { _getter, _setter }.OfType<FirstUse>();

    private void FirstGet(LuaState state, nint L, object? self) => _getter!.Compile()(state, L, self);

    private void FirstSet(LuaState state, nint L, object? self, int valueIndex) => _setter!.Compile()(state, L, self, valueIndex);
}

/// <summary>An indexer keyed by integers or strings; its accessors are compiled on first use.</summary>
internal sealed class IndexerAccess
{
    private readonly FirstUse<LuaIndexerAccess>? _get;
    private readonly FirstUse<LuaIndexerAccess>? _set;

    public IndexerAccess(Func<LuaIndexerAccess>? get, Func<LuaIndexerAccess>? set, string what)
    {
        if (get is not null) _get = new FirstUse<LuaIndexerAccess>(FirstGet, get, "reading " + what);
        if (set is not null) _set = new FirstUse<LuaIndexerAccess>(FirstSet, set, "setting " + what);
    }

    /// <summary>Reads an entry, or null when the indexer is write-only.</summary>
    public LuaIndexerAccess? Get => _get?.Current;

    /// <summary>Writes an entry, or null when the indexer is read-only.</summary>
    public LuaIndexerAccess? Set => _set?.Current;

    internal IEnumerable<FirstUse> Dispatchers => new FirstUse?[] { _get, _set }.OfType<FirstUse>();

    private void FirstGet(LuaState state, nint L, object self, int keyIndex, int valueIndex) => _get!.Compile()(state, L, self, keyIndex, valueIndex);

    private void FirstSet(LuaState state, nint L, object self, int keyIndex, int valueIndex) => _set!.Compile()(state, L, self, keyIndex, valueIndex);
}
