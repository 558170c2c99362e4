/*
 * Copies a Lua table into an object whose class carries the marker attribute, matching string keys
 * to field names. DeserializeFromLua sets up a per-thread converter cache and hands over to
 * DeserializeFromLuaImpl, which picks a route for each pair: array, converter, nested marked class
 * or plain value. Nested objects and array elements recurse through DeserializeFromLuaImpl, and
 * the results reach their fields through SetFieldValue. Lua handles met on the way are released
 * unless a field keeps the handle itself.
 */
using System.Globalization;
using System.Reflection;
using Quarl.Lua;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Script;

/// <summary>Fills marked plain objects from Lua tables by field name, nested marked classes and arrays included.</summary>
[Obsolete("Filling objects from Lua tables by reflection is kept for old callers only.")]
public static class ZNALuaSupport
{
    private const string LogTag = nameof(ZNALuaSupport);

    [ThreadStatic] private static Dictionary<Type, IZNALuaSerializeConverter?>? _cachedConverterTypeInstances;

    public static void DeserializeFromLua(object? target, LuaTable? table)
    {
        // The previous cache is put back afterwards, so a converter that calls this method again
        // does not lose the cache of the outer run.
        var outer = _cachedConverterTypeInstances;
        _cachedConverterTypeInstances = [];
        try
        {
            DeserializeFromLuaImpl(target, table);
        }
        finally
        {
            _cachedConverterTypeInstances = outer;
        }
    }

    public static T SafeGet<T>(LuaTable? table, string key, T defaultValue)
    {
        if (!LuaRef.IsAlive(table)) return defaultValue;
        var value = table!.RawGet<object?>(key);
        // A matching handle passes to the caller, who must release it; one of the wrong type is
        // released here because nobody else would hold it.
        if (value is T t) return t;
        (value as LuaRef)?.Release();
        return defaultValue;
    }

    public static void DeserializeFromLuaImpl(object? target, LuaTable? table)
    {
        if (target is null || !LuaRef.IsAlive(table)) return;
        var type = target.GetType();
        if (type.GetCustomAttribute<ZNALuaDeserializableAttribute>() is null) return;

        var fields = ListPool<FieldInfo>.Get();
        try
        {
            // Marked non-public fields come first, so Find prefers them when a public field has
            // the same name. GetFields does not return private fields of base classes, so a mark
            // on those has no effect.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic))
                if (f.GetCustomAttribute<ZNALuaDeserializableFieldAttribute>() is not null) fields.Add(f);
            fields.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public));

            using var pairs = table!.Pairs();
            foreach (var pair in pairs)
            {
                var value = pair.Value;
                // Stays false on every path that only reads the value, so the finally block
                // releases the handle even after continue or an exception.
                var kept = false;
                try
                {
                    var field = pair.Key is string key ? fields.Find(f => f.Name == key) : null;
                    if (field is null)
                    {
                        ZNLUtil.LogErrorFormat(LogTag, "No field for {0}", pair.Key);
                        continue;
                    }
                    if (value is null) continue;
                    if (field.FieldType.IsArray)
                    {
                        // Arrays are settled before converters are looked at, so a ConverterType
                        // on an array field is not used.
                        SetFieldValue(field, target, ToArray(value as LuaTable, field.FieldType.GetElementType()!));
                        continue;
                    }
                    var mark = field.GetCustomAttribute<ZNALuaDeserializableFieldAttribute>();
                    if (mark?.ConverterType is { } converterType && GetConverter(converterType) is { } converter)
                    {
                        SetFieldValue(field, target, converter.DeserializeFromLua(value));
                        continue;
                    }
                    if (field.FieldType.GetCustomAttribute<ZNALuaDeserializableAttribute>() is not null)
                    {
                        object? nested = null;
                        if (value is LuaTable nestedTable)
                        {
                            // The true argument lets a class with a non-public parameterless
                            // constructor be created. A value that is not a table stores null in
                            // the field.
                            nested = Activator.CreateInstance(field.FieldType, true);
                            DeserializeFromLuaImpl(nested, nestedTable);
                        }
                        SetFieldValue(field, target, nested);
                        continue;
                    }
                    SetFieldValue(field, target, value);
                    // Set only after the store succeeded: from then on the target's field holds
                    // the handle, and releasing it here would leave the field with a dead one.
                    kept = value is LuaRef;
                }
                finally
                {
                    if (!kept) (value as LuaRef)?.Release();
                    (pair.Key as LuaRef)?.Release();
                }
            }
        }
        finally
        {
            ListPool<FieldInfo>.Release(fields);
        }
    }

    public static void SetFieldValue(FieldInfo field, object target, object? value)
    {
        if (value is null || value is DBNull)
        {
            // Reflection turns null into the default for a value-type field, so an int becomes 0
            // instead of throwing.
            field.SetValue(target, null);
            return;
        }
        var type = field.FieldType;
        if (type.IsEnum)
        {
            field.SetValue(target, Enum.ToObject(type, Convert.ToInt32(value, CultureInfo.InvariantCulture)));
            return;
        }
        if (IsNullableType(type))
        {
            var inner = Nullable.GetUnderlyingType(type)!;
            field.SetValue(target, inner.IsEnum ? Enum.ToObject(inner, Convert.ToInt32(value, CultureInfo.InvariantCulture)) : value);
            return;
        }
        // Convert rounds halves to even: for an int field, a double 2.5 becomes 2 and 3.5 becomes
        // 4. Out-of-range numbers and types without a conversion throw.
        field.SetValue(target, type.IsInstanceOfType(value) ? value : Convert.ChangeType(value, type, CultureInfo.InvariantCulture));
    }

    public static IZNALuaSerializeConverter? GetConverter(Type converterType)
    {
        // Creates the cache when called outside DeserializeFromLua; otherwise one converter
        // instance serves the whole run, so converters should not keep state between values.
        var cache = _cachedConverterTypeInstances ??= [];
        if (cache.TryGetValue(converterType, out var cached)) return cached;
        var instance = Activator.CreateInstance(converterType);
        if (instance is null)
        {
            ZNLUtil.LogErrorFormat(LogTag, "Cannot create converter from type {0}", converterType);
            return null;
        }
        var converter = (IZNALuaSerializeConverter)instance;
        cache[converterType] = converter;
        return converter;
    }

    public static Array? ToArray(LuaTable? table, Type elementType)
    {
        if (!LuaRef.IsAlive(table)) return null;
        var items = table!.ToArray<object?>();
        try
        {
            // Only value types and marked classes can be elements; string[], for example, gives
            // null, which the caller then stores in the field.
            if (!elementType.IsValueType && elementType.GetCustomAttribute<ZNALuaDeserializableAttribute>() is null)
                return null;
            var result = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                if (elementType.IsValueType)
                {
                    result.SetValue(elementType.IsEnum
                        ? Enum.ToObject(elementType, Convert.ToInt32(item, CultureInfo.InvariantCulture))
                        : Convert.ChangeType(item, elementType, CultureInfo.InvariantCulture), i);
                }
                else if (item is LuaTable t)
                {
                    // Items that are not tables are passed over, leaving null at their index, so
                    // the result keeps the length and positions of the Lua array.
                    var element = Activator.CreateInstance(elementType, true);
                    DeserializeFromLuaImpl(element, t);
                    result.SetValue(element, i);
                }
            }
            return result;
        }
        finally
        {
            // Elements were copied out of their tables, so every handle in the list can go, also
            // when a conversion threw halfway.
            foreach (var item in items) (item as LuaRef)?.Release();
        }
    }

    public static bool IsNullableType(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>);
}
