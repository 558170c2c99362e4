using System.Reflection;
using Quarl.Lua.Marshaling;
using static Quarl.Lua.Native.LuaApi;

namespace Quarl.Lua.Binding;

/// <summary>
/// Exposes C# types to one state. Registration is explicit (<see cref="Register{T}"/>); each type's
/// members are resolved once into compiled dispatchers. Objects of types that are not registered
/// take the binding of their nearest registered base class or interface; arrays, lists,
/// dictionaries and delegates are bound on first use.
/// </summary>
public sealed unsafe partial class LuaBinder
{
    /// <summary>The namespace table of engine types.</summary>
    public const string EngineNamespace = "QuarlEngine";

    private readonly LuaState _state;
    private readonly Dictionary<Type, TypeBinding> _registered = new();
    private readonly Dictionary<Type, TypeBinding> _byRuntimeType = new();
    private readonly List<TypeBinding> _bindings = new() { null! };
    private readonly List<(Type extended, Overload overload)> _extensions = new();

    internal readonly List<MethodGroup> Groups = new();
    // Getter ids start at 1, so that 0 (what lua_tonumber gives for nil) names none.
    internal readonly List<FirstUse<LuaGetter>> Getters = new() { null! };
    internal readonly List<FirstUse<LuaSetter>> Setters = new();
    internal readonly List<IndexerAccess?[]> Indexers = new();

    internal LuaBinder(LuaState state)
    {
        _state = state;
        InstallEngineFunctions();
    }

    /// <summary>The bindings made so far, registered and automatic.</summary>
    public IEnumerable<TypeBinding> Bindings => _bindings.Skip(1);

    /// <summary>Binds <typeparamref name="T"/> as <paramref name="luaName"/> (default: the type's name) in the table <paramref name="luaNamespace"/>.</summary>
    public TypeBinding Register<T>(string? luaName = null, string? luaNamespace = EngineNamespace) => Register(typeof(T), luaName, luaNamespace);

    /// <summary>Binds a type; a namespace of "" publishes the class as a global, null does not publish it.</summary>
    public TypeBinding Register(Type type, string? luaName = null, string? luaNamespace = EngineNamespace)
    {
        if (_registered.TryGetValue(type, out var existing)) return existing;
        var binding = CreateBinding(type, luaName ?? CleanName(type), luaNamespace, publish: true);
        _registered[type] = binding;
        // Run-time types resolved before this registration may now have a closer binding.
        _byRuntimeType.Clear();
        return binding;
    }

    /// <summary>Offers the extension methods of a static class as instance methods of the types they extend.</summary>
    public void RegisterExtensions(Type staticClass)
    {
        var list = TypeMembers.CompileExtensions(staticClass);
        _extensions.AddRange(list);
        foreach (var b in Bindings.ToList())
            foreach (var (extended, overload) in list)
                if (extended.IsAssignableFrom(b.Type)) AddInstanceOverload(b, overload);
    }

    /// <summary>
    /// Compiles now every member of the types bound so far that Lua has not reached yet (members
    /// are otherwise compiled on first use), and returns those that cannot be compiled, one
    /// "Type.Member: reason" each. For a check of a whole binding, or to pay the cost at a moment
    /// of one's choosing.
    /// </summary>
    public IReadOnlyList<string> CompileAllMembers()
    {
        var failures = new List<string>();
        var dispatchers = _registered.Keys.SelectMany(t => TypeMembers.For(t).Dispatchers)
            .Concat(_extensions.Select(e => (FirstUse)e.overload.Invoker));
        foreach (var d in dispatchers)
        {
            try { d.CompileNow(); }
            catch (NotSupportedException e) { failures.Add(e.Message); }
        }
        return failures;
    }

    /// <summary>
    /// Starts compiling, on a thread of its own below normal priority, the members of the types bound
    /// so far that Lua has not reached yet, in the order the types were registered, until every one is
    /// compiled or the returned handle is stopped. For a stretch in which the program waits anyway (a
    /// logo on screen): the members Lua then reaches first are ready, and a call that meets a member
    /// the thread is compiling waits for that one compile only. A member that cannot be compiled is
    /// left to report itself when Lua reaches it.
    /// </summary>
    public BackgroundCompile CompileAheadInBackground()
    {
        // The list is taken here, on the state's thread: registration goes on changing the binder.
        var pending = _bindings.Skip(1).Where(b => _registered.ContainsKey(b.Type)).Select(b => b.Type).Distinct()
            .SelectMany(t => TypeMembers.For(t).Dispatchers)
            .Concat(_extensions.Select(e => (FirstUse)e.overload.Invoker))
            .Where(d => !d.IsCompiled).ToArray();
        return new BackgroundCompile(pending);
    }

    /// <summary>The binding registered for exactly <paramref name="type"/>, or null.</summary>
    public TypeBinding? Find(Type type) => _registered.GetValueOrDefault(type);

    internal Type? TypeById(int id) => (uint)id < (uint)_bindings.Count && id > 0 ? _bindings[id].Type : null;

    internal TypeBinding BindingForRuntimeType(Type type)
    {
        if (_byRuntimeType.TryGetValue(type, out var b)) return b;
        b = ResolveBinding(type);
        _byRuntimeType[type] = b;
        return b;
    }

    private TypeBinding ResolveBinding(Type type)
    {
        if (_registered.TryGetValue(type, out var exact)) return exact;
        if (IsAutomaticallyBound(type))
        {
            var auto = CreateBinding(type, CleanName(type), null, publish: false);
            _registered[type] = auto;
            return auto;
        }
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (_registered.TryGetValue(t, out var baseBinding)) return baseBinding;
        foreach (var i in type.GetInterfaces())
            if (_registered.TryGetValue(i, out var ib)) return ib;
        if (typeof(Type).IsAssignableFrom(type)) return Register(typeof(Type), "Type", null);
        return Register(typeof(object), "Object", null);
    }

    private static bool IsAutomaticallyBound(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1;
        // A delegate that reaches Lua is called with d:Invoke(...).
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate)) return true;
        if (!type.IsGenericType) return false;
        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(Dictionary<,>) || def == typeof(HashSet<>) || def == typeof(Queue<>) || def == typeof(Stack<>);
    }

    internal static string CleanName(Type type)
    {
        if (type.IsArray) return CleanName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        var n = type.Name;
        int tick = n.IndexOf('`');
        return (tick >= 0 ? n[..tick] : n) + "<" + string.Join(",", type.GetGenericArguments().Select(CleanName)) + ">";
    }

    private TypeBinding CreateBinding(Type type, string luaName, string? ns, bool publish)
    {
        var members = TypeMembers.For(type);
        var binding = new TypeBinding(_bindings.Count, type, luaName, publish ? ns : null);
        _bindings.Add(binding);

        var s = _state;
        var L = s.L;
        int top = lua_gettop(L);
        s.EnterCall();
        try
        {
            lua_checkstack(L, 32);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
            int handler = top + 1;
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.BindTypeRef);
            LuaStack.PushString(L, luaName);
            if (publish && ns is not null) LuaStack.PushString(L, ns); else lua_pushnil(L);
            lua_pushnumber(L, binding.Id);

            // Instance methods, events as add_/remove_ methods, extension methods.
            var groups = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
            foreach (var (name, list) in members.InstanceMethods)
                groups[name] = new MethodGroup(name, luaName, list.ToArray());
            foreach (var (name, ev) in members.InstanceEvents)
            {
                groups["add_" + name] = new MethodGroup("add_" + name, luaName, [EventOverload(ev.info, ev.add, adding: true, instance: true)]);
                groups["remove_" + name] = new MethodGroup("remove_" + name, luaName, [EventOverload(ev.info, ev.remove, adding: false, instance: true)]);
            }
            foreach (var (extended, overload) in _extensions)
            {
                if (!extended.IsAssignableFrom(type)) continue;
                if (groups.TryGetValue(overload.Name, out var g)) g.Overloads = [.. g.Overloads, overload];
                else groups[overload.Name] = new MethodGroup(overload.Name, luaName, [overload]);
            }
            foreach (var (k, g) in groups) binding.InstanceGroups[k] = g;
            PushGroups(L, groups);                                       // im, imulti
            PushAccessors(L, members.InstanceProperties);                // igetters, isetters

            var statics = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
            foreach (var (name, list) in members.StaticMethods)
                statics[name] = new MethodGroup(name, luaName, list.ToArray());
            foreach (var (name, ev) in members.StaticEvents)
            {
                statics["add_" + name] = new MethodGroup("add_" + name, luaName, [EventOverload(ev.info, ev.add, adding: true, instance: false)]);
                statics["remove_" + name] = new MethodGroup("remove_" + name, luaName, [EventOverload(ev.info, ev.remove, adding: false, instance: false)]);
            }
            PushGroups(L, statics);                                      // sm, smulti
            PushAccessors(L, members.StaticProperties);                  // sgetters, ssetters

            lua_createtable(L, 0, members.Constants.Count);              // consts
            foreach (var (name, value) in members.Constants)
            {
                LuaStack.PushString(L, name);
                LuaMarshal.PushObject(s, L, value);
                lua_rawset(L, -3);
            }

            s.PushCallback(L, &BinderCallbacks.GetMember, 0);            // get
            s.PushCallback(L, &BinderCallbacks.SetMember, 0);            // set
            int indexerId = -1;
            if (members.IntIndexer is not null || members.StringIndexer is not null)
            {
                Indexers.Add([members.IntIndexer, members.StringIndexer]);
                indexerId = Indexers.Count - 1;
                s.PushCallback(L, &BinderCallbacks.Index, indexerId);
            }
            else lua_pushnil(L);                                          // indexer
            s.PushCallback(L, &LuaCallbacks.Collect, 0);                 // gc
            s.PushCallback(L, &BinderCallbacks.ToText, 0);               // tostr
            s.PushCallback(L, &BinderCallbacks.Equal, 0);                // eq
            if (members.Constructors.Count > 0)
            {
                Groups.Add(new MethodGroup("New", luaName, members.Constructors.ToArray()));
                s.PushCallback(L, &BinderCallbacks.CallMethod, Groups.Count - 1);
            }
            else lua_pushnil(L);                                          // ctor

            s.ProtectedCall(L, 19, 4, handler);
            int memberTable = lua_gettop(L);
            if (s.RaisesNatively && (members.InstanceProperties.Values.Any(p => p.CanGet) || indexerId >= 0))
            {
                // The objects' __index: a native frame looks the key up raw in the member table and
                // hands out methods itself; only property and indexer reads come into C#.
                lua_pushvalue(L, memberTable);
                s.PushNative(L, &BinderCallbacks.IndexMissNative, indexerId, extraUpvalues: 1, indexFrame: true);
                LuaStack.PushString(L, "__index");
                lua_insert(L, -2);
                lua_rawset(L, memberTable - 3);
            }
            lua_pop(L, 1);
            binding.MethodsTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
            binding.ClassTableRef = luaL_ref(L, LUA_REGISTRYINDEX);
            binding.MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        finally { s.EndCall(L, top); }
        return binding;
    }

    private void PushGroups(nint L, Dictionary<string, MethodGroup> groups)
    {
        var s = _state;
        lua_createtable(L, 0, groups.Count);
        int fns = lua_gettop(L);
        lua_createtable(L, 0, 4);
        int multi = fns + 1;
        foreach (var (name, group) in groups)
        {
            Groups.Add(group);
            LuaStack.PushString(L, name);
            PushMethod(L, Groups.Count - 1);
            lua_rawset(L, fns);
            if (PushShape(L, group))
            {
                LuaStack.PushString(L, name);
                lua_insert(L, -2);
                lua_rawset(L, multi);
            }
        }
    }

    // A method group's C function: behind a native frame when the state has them, else the raw
    // entry its Lua wrapper calls.
    private void PushMethod(nint L, int groupId)
    {
        if (_state.RaisesNatively) _state.PushNative(L, &BinderCallbacks.CallMethodNative, groupId);
        else _state.PushCallback(L, &BinderCallbacks.CallMethod, groupId);
    }

    // Pushes the wrapper shape of a group (false: none, it raises natively; true: several results;
    // a number: fixed arity) and returns true, or pushes nothing for the general one-result wrapper.
    private bool PushShape(nint L, MethodGroup group)
    {
        if (_state.RaisesNatively) { lua_pushboolean(L, 0); return true; }
        if (group.MultipleResults) { lua_pushboolean(L, 1); return true; }
        int arity = group.FixedLuaArity;
        if (arity > 0) { lua_pushnumber(L, arity); return true; }
        return false;
    }

    private void PushAccessors(nint L, Dictionary<string, PropertyAccess> props)
    {
        lua_createtable(L, 0, props.Count);
        int getters = lua_gettop(L);
        lua_createtable(L, 0, props.Count);
        int setters = getters + 1;
        foreach (var (name, p) in props)
        {
            if (p.Getter is { } getter)
            {
                Getters.Add(getter);
                LuaStack.PushString(L, name);
                lua_pushnumber(L, Getters.Count - 1);
                lua_rawset(L, getters);
            }
            if (p.Setter is { } setter)
            {
                Setters.Add(setter);
                LuaStack.PushString(L, name);
                lua_pushnumber(L, Setters.Count - 1);
                lua_rawset(L, setters);
            }
        }
    }

    private void AddInstanceOverload(TypeBinding b, Overload overload)
    {
        if (b.InstanceGroups.TryGetValue(overload.Name, out var g))
        {
            // The group's shape may change with the new overload: wrap it again.
            g.Overloads = [.. g.Overloads, overload];
        }
        else
        {
            g = new MethodGroup(overload.Name, b.LuaName, [overload]);
            b.InstanceGroups[overload.Name] = g;
        }
        Groups.Add(g);
        var s = _state;
        var L = s.L;
        int top = lua_gettop(L);
        s.EnterCall();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.TracebackRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, s.AddMethodRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, b.MethodsTableRef);
            LuaStack.PushString(L, overload.Name);
            PushMethod(L, Groups.Count - 1);
            if (!PushShape(L, g)) lua_pushnil(L);
            s.ProtectedCall(L, 4, 0, top + 1);
        }
        finally { s.EndCall(L, top); }
    }
}
