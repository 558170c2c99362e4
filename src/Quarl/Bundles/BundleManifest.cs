using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarl;

/// <summary>
/// Every bundle of a package and what each depends on. Held by the manifest bundle
/// (<see cref="BundleName"/>) as the asset <see cref="AssetName"/>.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    /// <summary>The name of the manifest bundle (its file has no extension).</summary>
    public const string BundleName = "StreamingAssets";

    /// <summary>The manifest's asset name inside that bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _names;
    private readonly Dictionary<string, string[]> _direct;
    private readonly Dictionary<string, string[]> _all;

    /// <summary>Builds a manifest; a dependency on an unlisted bundle or a cycle is an <see cref="ArgumentException"/>.</summary>
    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> bundles) : base(AssetName)
    {
        var list = bundles.ToList();
        _names = list.Select(p => p.Key).ToArray();
        _direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in list)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a bundle needs a name");
            if (!_direct.TryAdd(name, deps.Distinct(StringComparer.Ordinal).ToArray())) throw new ArgumentException($"bundle '{name}' is listed twice");
        }
        foreach (var (name, deps) in _direct)
            foreach (var d in deps)
                if (!_direct.ContainsKey(d)) throw new ArgumentException($"bundle '{name}' depends on '{d}', which is not listed");
        _all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var name in _names) _all[name] = LoadOrder(name);
    }

    /// <summary>Every bundle name, in listing order.</summary>
    public IReadOnlyList<string> AllBundles => _names;

    public bool Contains(string bundle) => _direct.ContainsKey(bundle);

    /// <summary>The bundles <paramref name="bundle"/> names itself; empty for an unlisted one.</summary>
    public IReadOnlyList<string> GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? d : [];

    /// <summary>
    /// Every bundle <paramref name="bundle"/> needs, directly or not, in load order: each one after the
    /// bundles it needs itself. Empty for an unlisted bundle.
    /// </summary>
    public IReadOnlyList<string> GetAllDependencies(string bundle) => _all.TryGetValue(bundle, out var d) ? d : [];

    /// <summary>The manifest as JSON: <c>{"bundles": [{"name", "dependencies": [...]}]}</c>.</summary>
    public string ToJson()
    {
        var arr = new JsonArray();
        foreach (var n in _names)
            arr.Add(new JsonObject { ["name"] = n, ["dependencies"] = new JsonArray(_direct[n].Select(d => (JsonNode)JsonValue.Create(d)!).ToArray()) });
        return new JsonObject { ["bundles"] = arr }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads <see cref="ToJson"/>'s form; malformed data is a <see cref="FormatException"/>.</summary>
    public static BundleManifest FromJson(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException($"a manifest must be valid JSON: {e.Message}", e);
        }
        using var owned = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("a manifest must be an object with a \"bundles\" array");
        var entries = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        foreach (var b in list.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String)
                throw new FormatException("every manifest entry needs a \"name\"");
            var deps = new List<string>();
            if (b.TryGetProperty("dependencies", out var ds))
            {
                if (ds.ValueKind != JsonValueKind.Array) throw new FormatException("dependencies must be an array of bundle names");
                foreach (var d in ds.EnumerateArray())
                    deps.Add(d.ValueKind == JsonValueKind.String ? d.GetString()! : throw new FormatException("dependencies must be bundle names"));
            }
            entries.Add(new(n.GetString()!, deps));
        }
        try
        {
            return new BundleManifest(entries);
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private string[] LoadOrder(string root)
    {
        var order = new List<string>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: placed
        var path = new List<string>();
        void Visit(string name)
        {
            if (state.TryGetValue(name, out bool placed))
            {
                if (placed) return;
                int at = path.IndexOf(name);
                throw new ArgumentException($"bundle dependencies form a cycle: {string.Join(" -> ", path.Skip(at).Append(name))}");
            }
            state[name] = false;
            path.Add(name);
            foreach (var d in _direct[name]) Visit(d);
            path.RemoveAt(path.Count - 1);
            state[name] = true;
            if (name != root) order.Add(name);
        }
        Visit(root);
        return order.ToArray();
    }
}
