/*
 * Turns JSON into plain objects with System.Text.Json while swapping engine-object values for
 * assets looked up through the importing bundle. Deserialize parks the import context in a
 * per-thread field, and the converters, which the serializer calls without it, pick it up again in
 * Resolve. Two hooks steer values there: a contract modifier that sets converters on members, and
 * a factory for engine types met elsewhere. Reading is one-way, as the converters' Write methods
 * throw.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quarl;

/// <summary>
/// JSON reading of plain data that may hold asset references. A member whose type is an engine object
/// (or an array or list of them) is read as <c>{"asset": "bundle|path", "sub": name}</c> and resolved;
/// engine objects are never constructed from JSON, and the engine object base members are not read.
/// </summary>
public static class AssetJson
{
    /// <summary>
    /// Per thread, so imports running on different threads can't see each other's context.
    /// </summary>
    [ThreadStatic] private static AssetImportContext? t_context;

    /// <summary>
    /// Shared by all calls because the serializer caches type contracts per options instance; the
    /// converters it holds must therefore keep no context of their own.
    /// </summary>
    private static readonly JsonSerializerOptions s_options = CreateOptions();

    /// <summary>Reads <paramref name="json"/> as <paramref name="type"/>, resolving references through <paramref name="context"/>.</summary>
    public static object? Deserialize(JsonElement json, Type type, AssetImportContext context)
    {
        // Resolving a reference can import another data asset on this thread and re-enter here, so
        // the outer context is put back afterwards, even when reading throws.
        var previous = t_context;
        t_context = context;
        try
        {
            return json.Deserialize(type, s_options);
        }
        finally
        {
            t_context = previous;
        }
    }

    /// <summary>Parses a reference object; null for JSON null.</summary>
    public static AssetReference? ReadReference(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String)
            throw new FormatException("an asset reference must be {\"asset\": \"bundle|path\"} or null");
        // A "sub" that is not a string is ignored. For example, {"asset": "ui|icons/a", "sub":
        // "x"} gives bundle "ui", path "icons/a" and sub-asset "x".
        string? sub = v.TryGetProperty("sub", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
        return AssetReference.Parse(a.GetString()!, sub);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseReferenceMembers);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = resolver,
            MaxDepth = 64,
            // Engine objects are only ever references; without this the reader would still work out the
            // members of a referenced type (a sprite's texture, its pixels) and fail on the first it cannot hold.
            Converters = { new ReferenceConverterFactory() },
        };
    }

    /// <summary>
    /// Runs when the serializer builds the contract of a type, before any value of that type is
    /// read.
    /// </summary>
    private static void UseReferenceMembers(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        // Goes backwards because RemoveAt shifts the later members down.
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            // Only members declared on EngineObject itself are dropped; those a subclass declares
            // stay readable.
            if (p.AttributeProvider is System.Reflection.MemberInfo m && m.DeclaringType == typeof(EngineObject))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            var t = p.PropertyType;
            if (typeof(EngineObject).IsAssignableFrom(t))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(t))!;
            else if (t.IsArray && typeof(EngineObject).IsAssignableFrom(t.GetElementType()))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(ReferenceArrayConverter<>).MakeGenericType(t.GetElementType()!))!;
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && typeof(EngineObject).IsAssignableFrom(t.GetGenericArguments()[0]))
                p.CustomConverter = (JsonConverter)Activator.CreateInstance(typeof(ReferenceListConverter<>).MakeGenericType(t.GetGenericArguments()[0]))!;
        }
    }

    /// <summary>
    /// Parsing consumes the whole value and leaves the reader on its last token, as converters
    /// must. JSON null returns before the context is needed, and an asset that is not a T comes
    /// back as null.
    /// </summary>
    private static T? Resolve<T>(ref Utf8JsonReader reader) where T : EngineObject
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        var reference = ReadReference(doc.RootElement);
        if (reference is null) return null;
        var context = t_context ?? throw new InvalidOperationException("asset references can only be read while a bundle imports");
        return context.Resolve(reference.Value, typeof(T)) as T;
    }

    private sealed class ReferenceConverterFactory : JsonConverterFactory
    {
        /// <summary>
        /// Data assets are left out because Deserialize is called with such a type as its root,
        /// whose JSON holds members and not a reference. Members typed as data assets still become
        /// references through UseReferenceMembers.
        /// </summary>
        public override bool CanConvert(Type typeToConvert) =>
            typeof(EngineObject).IsAssignableFrom(typeToConvert) && !typeof(DataAsset).IsAssignableFrom(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
            (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(typeToConvert))!;
    }

    private sealed class ReferenceConverter<T> : JsonConverter<T> where T : EngineObject
    {
        /// <summary>
        /// Null tokens reach Read as well, where ReadReference turns them into a null reference.
        /// </summary>
        public override bool HandleNull => true;
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => Resolve<T>(ref reader);
        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            throw new NotSupportedException("asset references are written by the packer, not from objects");
    }

    private sealed class ReferenceArrayConverter<T> : JsonConverter<T?[]> where T : EngineObject
    {
        public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReferenceListConverter<T>.ReadList(ref reader)?.ToArray();
        public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options) =>
            throw new NotSupportedException("asset references are written by the packer, not from objects");
    }

    private sealed class ReferenceListConverter<T> : JsonConverter<List<T?>> where T : EngineObject
    {
        public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadList(ref reader);
        public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options) =>
            throw new NotSupportedException("asset references are written by the packer, not from objects");

        /// <summary>
        /// Expects the reader on the opening bracket and leaves it on the closing one. Null or
        /// unresolved entries stay in the list as null, so positions match the JSON: [a, null, b]
        /// gives three entries.
        /// </summary>
        internal static List<T?>? ReadList(ref Utf8JsonReader reader)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array of asset references");
            var list = new List<T?>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(Resolve<T>(ref reader));
            return list;
        }
    }
}
