using System.Text.Json;

namespace Quarl;

/// <summary>What an importer gets: the payload, its settings and a way to reach the assets it refers to.</summary>
public sealed class AssetImportContext
{
    private readonly Func<AssetReference, Type, EngineObject?> _resolve;
    private readonly Func<string, byte[]> _readEntry;

    internal AssetImportContext(string bundleName, string assetName, string objectName, ReadOnlyMemory<byte> data,
        JsonElement settings, EngineObject? parent, Func<AssetReference, Type, EngineObject?> resolve,
        Func<string, byte[]> readEntry)
    {
        _readEntry = readEntry;
        BundleName = bundleName;
        AssetName = assetName;
        ObjectName = objectName;
        Data = data;
        Settings = settings;
        Parent = parent;
        _resolve = resolve;
    }

    /// <summary>The bundle being read.</summary>
    public string BundleName { get; }

    /// <summary>The asset's full path in the bundle (for a sub-asset, the main asset's path).</summary>
    public string AssetName { get; }

    /// <summary>The name the made object should carry.</summary>
    public string ObjectName { get; }

    /// <summary>The payload entry's bytes (empty when the index names no entry).</summary>
    public ReadOnlyMemory<byte> Data { get; }

    /// <summary>The index's settings object for this asset; <c>default</c> (Undefined) when there is none.</summary>
    public JsonElement Settings { get; }

    /// <summary>For a sub-asset, the main asset it belongs to; null for a main asset.</summary>
    public EngineObject? Parent { get; }

    /// <summary>
    /// Resolves a reference to another asset: of this bundle when its bundle part is empty, otherwise
    /// of a loaded bundle. Answers null when the asset does not exist; throws when the bundle is not loaded.
    /// </summary>
    public EngineObject? Resolve(AssetReference reference, Type type) => _resolve(reference, type);

    /// <summary>Typed form of <see cref="Resolve(AssetReference, Type)"/>.</summary>
    public T? Resolve<T>(AssetReference reference) where T : EngineObject => _resolve(reference, typeof(T)) as T;

    /// <summary>Reads a setting as text, or <paramref name="fallback"/> when absent.</summary>
    public string? GetString(string key, string? fallback = null) =>
        Settings.ValueKind == JsonValueKind.Object && Settings.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() : fallback;

    /// <summary>Reads a numeric setting, or <paramref name="fallback"/> when absent; a non-number is an error.</summary>
    public float GetFloat(string key, float fallback)
    {
        if (Settings.ValueKind != JsonValueKind.Object || !Settings.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"setting \"{key}\" must be a number");
        return v.GetSingle();
    }

    /// <summary>Reads a setting given as an array of numbers (a vector, a rectangle) of exactly <paramref name="count"/> values.</summary>
    public float[]? GetFloats(string key, int count)
    {
        if (Settings.ValueKind != JsonValueKind.Object || !Settings.TryGetProperty(key, out var v)) return null;
        return JsonNumbers.ReadFloats(v, count, $"setting \"{key}\"");
    }

    /// <summary>Reads a boolean setting, or <paramref name="fallback"/> when absent.</summary>
    public bool GetBool(string key, bool fallback)
    {
        if (Settings.ValueKind != JsonValueKind.Object || !Settings.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FormatException($"setting \"{key}\" must be true or false"),
        };
    }

    /// <summary>
    /// A resolver for template and scene readers: references with an empty bundle part mean this bundle.
    /// </summary>
    public IAssetResolver AssetResolver => new ContextResolver(this);

    private sealed class ContextResolver(AssetImportContext context) : IAssetResolver
    {
        public object? ResolveAsset(string reference, string? subAsset, Type expectedType) =>
            context.Resolve(AssetReference.Parse(reference, subAsset), expectedType);

        public bool TryDescribeAsset(object asset, out string reference, out string? subAsset) =>
            BundleAssetResolver.Shared.TryDescribeAsset(asset, out reference, out subAsset);
    }

    /// <summary>Reads another entry of the bundle (atlas pages, shader parts); a missing entry is an error.</summary>
    public byte[] ReadEntry(string entryName) => _readEntry(entryName);

    /// <summary>The payload as UTF-8 text, without a byte-order mark.</summary>
    public string DataAsText() => TextAsset.DecodeUtf8(Data.Span);
}
