/*
 * Reflects over a C# type to build the tables of methods, properties, constants, constructors,
 * events and indexers that Lua can reach. For returns the cached entry or runs the private
 * constructor, which walks the type and hands each usable member to InvokerCompiler for
 * description. Methods pass through AddOverload, which groups them by name, drops repeated
 * signatures and keeps each group sorted by generality. Members that cannot be described are left
 * out, so one unsupported signature does not fail the whole type. CompileExtensions stands apart
 * from the cache: it returns a fresh list on each call and leaves attaching the overloads to its
 * caller.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quarl.Lua.Binding;

/// <summary>
/// The members of one C# type, resolved once per process: every state that binds the type shares
/// these dispatchers. Resolving only describes a member; its dispatcher is compiled when Lua first
/// reaches it.
/// </summary>
internal sealed class TypeMembers
{
    /// <summary>
    /// Two threads asking for a new type at once may both run the constructor, but GetOrAdd stores
    /// one instance and returns that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeMembers> s_cache = new();

    public static TypeMembers For(Type type) => s_cache.GetOrAdd(type, static t => new TypeMembers(t));

    public Type Type { get; }
    public Dictionary<string, List<Overload>> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<Overload>> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PropertyAccess> InstanceProperties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PropertyAccess> StaticProperties { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object?> Constants { get; } = new(StringComparer.Ordinal);
    public List<Overload> Constructors { get; } = new();
    public Dictionary<string, (EventInfo info, Action<object?, Delegate> add, Action<object?, Delegate> remove)> InstanceEvents { get; } = new();
    public Dictionary<string, (EventInfo info, Action<object?, Delegate> add, Action<object?, Delegate> remove)> StaticEvents { get; } = new();
    public IndexerAccess? IntIndexer { get; }
    public IndexerAccess? StringIndexer { get; }

    /// <summary>
    /// Fills every table before the instance is published through the cache. Nothing in this class
    /// changes the tables afterwards, which is what lets several states read the plain dictionaries
    /// together.
    /// </summary>
    private TypeMembers(Type type)
    {
        Type = type;
        const BindingFlags inst = BindingFlags.Public | BindingFlags.Instance;
        // FlattenHierarchy adds the public static members of base classes, so a static method
        // declared on a base is also found through the derived type.
        const BindingFlags stat = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

        if (type.IsEnum)
        {
            // Enum members become doubles under their names: with enum E { A = 1, B = 4 },
            // Constants holds A = 1.0 and B = 4.0. The early return leaves the other tables empty
            // and both indexers null.
            foreach (var name in Enum.GetNames(type))
                Constants[name] = Convert.ToDouble(Enum.Parse(type, name), System.Globalization.CultureInfo.InvariantCulture);
            return;
        }

        // Interfaces do not list the members of the interfaces they extend.
        var instanceSources = type.IsInterface ? new[] { type }.Concat(type.GetInterfaces()).ToArray() : new[] { type };

        // Names taken by a more derived source, also by members Lua can neither read nor write, so
        // that an interface's member of the same name does not take their place.
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var src in instanceSources)
        {
            foreach (var m in src.GetMethods(inst))
            {
                // Special names cover property and event accessors such as get_Name, and
                // operators. Open generic methods have no concrete parameter types to bind to.
                if (m.IsSpecialName || m.IsGenericMethodDefinition) continue;
                AddOverload(InstanceMethods, m, asInstance: true);
            }
            foreach (var p in src.GetProperties(inst))
            {
                // Indexers are tested first, so they do not reserve a name; they are resolved
                // separately at the end of the constructor.
                if (p.GetIndexParameters().Length > 0 || !taken.Add(p.Name)) continue;
                // A property hidden with "new" appears twice; the most derived comes first.
                var most = MostDerived(type, p.Name) ?? p;
                // An interface has no BaseType, so a property inherited from another interface is
                // not found by MostDerived and p itself is used.
                if (InvokerCompiler.DescribeProperty(most, type.Name) is { } acc) InstanceProperties[p.Name] = acc;
            }
            foreach (var f in src.GetFields(inst))
            {
                if (!taken.Add(f.Name)) continue;
                if (InvokerCompiler.DescribeProperty(f, type.Name) is { } acc) InstanceProperties[f.Name] = acc;
            }
            foreach (var e in src.GetEvents(inst))
            {
                var compiled = SafeEvent(e);
                if (compiled is { } c) InstanceEvents[e.Name] = (e, c.add, c.remove);
            }
        }

        foreach (var m in type.GetMethods(stat))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            AddOverload(StaticMethods, m, asInstance: false);
        }
        foreach (var p in type.GetProperties(stat))
        {
            if (p.GetIndexParameters().Length > 0 || StaticProperties.ContainsKey(p.Name)) continue;
            if (InvokerCompiler.DescribeProperty(p, type.Name) is { } acc) StaticProperties[p.Name] = acc;
        }
        foreach (var f in type.GetFields(stat))
        {
            if (f.IsLiteral)
            {
                var raw = f.GetRawConstantValue();
                // For a constant of an enum type the raw value is the underlying integer,
                // converted to double to match the enum branch above. Other constants keep their
                // own type, and a null string constant stays null.
                Constants[f.Name] = f.FieldType.IsEnum && raw is not null ? Convert.ToDouble(raw, System.Globalization.CultureInfo.InvariantCulture) : raw;
                continue;
            }
            if (StaticProperties.ContainsKey(f.Name)) continue;
            if (InvokerCompiler.DescribeProperty(f, type.Name) is { } acc) StaticProperties[f.Name] = acc;
        }
        foreach (var e in type.GetEvents(BindingFlags.Public | BindingFlags.Static))
        {
            var compiled = SafeEvent(e);
            if (compiled is { } c) StaticEvents[e.Name] = (e, c.add, c.remove);
        }

        if (!type.IsAbstract && !type.IsInterface)
        {
            foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                var o = SafeCompile(c, false, "New");
                if (o is not null) Constructors.Add(o);
            }
            // Reflection does not list a struct's implicit parameterless constructor. A struct
            // declaring only (float x, float y) therefore ends up with two entries, one of them
            // taking no arguments.
            if (type.IsValueType && !Constructors.Any(c => c.MaxArgs == 0)) Constructors.Add(InvokerCompiler.DefaultStructConstructor(type));
        }
        SortByGenerality(Constructors);

        IntIndexer = InvokerCompiler.DescribeIndexer(type, typeof(int));
        StringIndexer = InvokerCompiler.DescribeIndexer(type, typeof(string));
    }

    /// <summary>Every method, constructor, accessor and indexer dispatcher of the type, compiled or not.</summary>
    internal IEnumerable<FirstUse> Dispatchers =>
        InstanceMethods.Values.Concat(StaticMethods.Values).SelectMany(l => l).Concat(Constructors).Select(o => (FirstUse)o.Invoker)
            .Concat(InstanceProperties.Values.Concat(StaticProperties.Values).SelectMany(p => p.Dispatchers))
            .Concat(new[] { IntIndexer, StringIndexer }.SelectMany(i => i?.Dispatchers ?? []));

    /// <summary>
    /// An event missing from the table yields a remover that does nothing, so the caller needs no
    /// null check.
    /// </summary>
    public Action<object?, Delegate> RemoverOf(EventInfo ev, bool instance) =>
        (instance ? InstanceEvents : StaticEvents).TryGetValue(ev.Name, out var e) ? e.remove : (_, _) => { };

    /// <summary>
    /// Searches one class at a time from the type upwards. DeclaredOnly keeps a property and the
    /// base property it hides out of the same lookup, which would otherwise risk an ambiguous
    /// match.
    /// </summary>
    private static PropertyInfo? MostDerived(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            if (p is not null && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    private void AddOverload(Dictionary<string, List<Overload>> table, MethodInfo m, bool asInstance)
    {
        // Describing comes before the table lookup, so a method that fails leaves no empty group
        // under its name.
        var o = SafeCompile(m, asInstance, null);
        if (o is null) return;
        if (!table.TryGetValue(m.Name, out var list)) table[m.Name] = list = new List<Overload>();
        // The same signature reached twice (an override, an interface re-declaration): keep the first.
        if (list.Any(x => x.ParameterTypes.SequenceEqual(o.ParameterTypes) && x.MaxArgs == o.MaxArgs)) return;
        list.Add(o);
        SortByGenerality(list);
    }

    private static void SortByGenerality(List<Overload> list)
    {
        // Stable: declared order among equals, overloads taking "object" last.
        var sorted = list.Select((o, i) => (o, i)).OrderBy(x => x.o.Generality).ThenBy(x => x.i).Select(x => x.o).ToList();
        // ToList has already copied the order, so clearing the source loses nothing. The same list
        // object is refilled because the tables hold a reference to it. Generalities 1, 0, 1 come
        // out as second, first, third.
        list.Clear();
        list.AddRange(sorted);
    }

    /// <summary>Compiles the extension methods of a static class, keyed by the type they extend.</summary>
    public static List<(Type extended, Overload overload)> CompileExtensions(Type staticClass)
    {
        var result = new List<(Type, Overload)>();
        foreach (var m in staticClass.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            // The compiler puts this attribute on extension methods, which have at least one
            // parameter, so reading the first one below cannot go out of range.
            if (!m.IsDefined(typeof(ExtensionAttribute), false) || m.IsGenericMethodDefinition) continue;
            var first = m.GetParameters()[0].ParameterType;
            if (first.IsByRef) continue;
            // Described as a static method, so the extended object remains an ordinary first
            // parameter.
            var o = SafeCompile(m, false, null);
            if (o is not null) result.Add((first, o));
        }
        return result;
    }

    /// <summary>
    /// Returns null for the three listed exception types and lets any other exception reach the
    /// caller.
    /// </summary>
    private static Overload? SafeCompile(MethodBase m, bool asInstance, string? name)
    {
        try { return InvokerCompiler.Describe(m, asInstance, name); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A member whose signature expression trees cannot express is left out of the binding.
            return null;
        }
    }

    private static (Action<object?, Delegate> add, Action<object?, Delegate> remove)? SafeEvent(EventInfo e)
    {
        try { return InvokerCompiler.DescribeEvent(e); }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException) { return null; }
    }
}
