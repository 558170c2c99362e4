using System.Text.Json;
using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Shell;

/// <summary>
/// The table of UI texts with one value per language, read from a JSON data asset
/// (<c>{"configs": [{"key": "...", "values": [{"langCode": 86, "value": "..."}]}]}</c>).
/// </summary>
public sealed class ZNLMultiLangConfig : EngineObject
{
    public ZNLMutilLangPair[] configs = [];

    // Keyed by the key alone: every change of language empties it.
    private readonly Dictionary<string, string?> valueCaches = new(StringComparer.Ordinal);

    public ZNLMultiLangConfig(string? name = null) : base(name) { }

    /// <summary>The number of answers cached for the current language.</summary>
    public int CachedCount => valueCaches.Count;

    /// <summary>The text of <paramref name="key"/> in <paramref name="lang"/>: cached, else the first pair's; null without a pair.</summary>
    public string? GetValue(string key, ZNLMutlitLangCode lang)
    {
        if (valueCaches.TryGetValue(key, out var cached)) return cached;
        foreach (var pair in configs)
        {
            if (pair is null || !string.Equals(pair.key, key, StringComparison.Ordinal)) continue;
            var value = pair.GetValue(lang);
            valueCaches[key] = value;
            return value;
        }
        return null;
    }

    /// <summary>Empties the answers given so far.</summary>
    public void ClearCache() => valueCaches.Clear();

    /// <summary>Reads a table from its JSON text; a broken text is a <see cref="FormatException"/> naming <paramref name="source"/>.</summary>
    public static ZNLMultiLangConfig FromJson(string json, string source = "language table")
    {
        Doc? doc;
        try { doc = JsonSerializer.Deserialize(json, LangTableJson.Default.Doc); }
        catch (JsonException e) { throw new FormatException($"{source}: not a language table: {e.Message}", e); }
        return new ZNLMultiLangConfig(source) { configs = doc?.configs?.Where(p => p is not null).ToArray() ?? [] };
    }

    internal sealed class Doc
    {
        public ZNLMutilLangPair[]? configs { get; set; }
    }
}

// The table is read at the first frame, before the logo: a reader generated at build time costs nothing
// there, where the reflection-based one spent some 50 ms building its converters and setters.
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, Converters = [typeof(JsonStringEnumConverter<ZNLMutlitLangCode>)])]
[JsonSerializable(typeof(ZNLMultiLangConfig.Doc))]
internal sealed partial class LangTableJson : JsonSerializerContext;
