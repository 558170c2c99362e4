/*
 * Turns the raw bytes of a bundle's index into checked records that hold its name, assets and
 * scenes in file order. Parse drives the work: it checks the JSON as a whole, reads the root, then
 * walks the assets through ParseAsset and the scenes in its own loop. The small string and
 * settings helpers share one rule for bad values, a BundleException, so the first fault ends the
 * reading and no partial index is returned. The JSON document lives only during Parse, so whatever
 * the records keep must not depend on it.
 */
using System.Text.Json;

namespace Quarl;

/// <summary>The parsed <c>index.json</c> of a bundle: what it holds, in order.</summary>
internal sealed class BundleIndex
{
    public const string EntryName = "index.json";
    /// <summary>
    /// BundleWriter stamps this number into each index and Parse refuses any other, so raising it
    /// makes bundles already written with the old number unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    public required string Name { get; init; }
    public required IReadOnlyList<IndexedAsset> Assets { get; init; }
    public required IReadOnlyList<IndexedScene> Scenes { get; init; }

    /// <summary>Reads and checks the index; every fault names the bundle it came from.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            // The document keeps hold of its memory, which a span cannot provide, hence the copy.
            // Nesting deeper than 64 levels raises JsonException and is reported as invalid JSON.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
        }
        catch (JsonException e)
        {
            throw new BundleException(sourceName, null, $"{EntryName} is not valid JSON: {e.Message}", e);
        }
        if (JsonStrings.FirstUnreadable(json) is var bad and >= 0)
        {
            // The using block has not begun yet, so the document must be released by hand before
            // throwing.
            doc.Dispose();
            throw new BundleException(sourceName, null, $"{EntryName} is not valid JSON: {JsonStrings.Problem} at {JsonStrings.Place(json, bad)}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new BundleException(sourceName, null, $"{EntryName} must hold a JSON object");
            // A missing "format" is accepted. The kind is tested first because TryGetInt32 throws
            // on a non-number; "1" in quotes, 1.5 and 2 all end in the error.
            if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out int f) || f != FormatVersion))
                throw new BundleException(sourceName, null, $"{EntryName} has format {fmt}, this engine reads format {FormatVersion}");
            // Faults up to here carry the source name; later ones carry the name the bundle gives
            // itself.
            string name = RequiredString(root, "name", sourceName, null);

            var assets = new List<IndexedAsset>();
            // Names differing only in case collide, as in BundleWriter: "ui/A.png" after
            // "ui/a.png" is refused.
            var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            if (root.TryGetProperty("assets", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw new BundleException(name, null, $"{EntryName}: \"assets\" must be an array");
                foreach (var item in list.EnumerateArray())
                {
                    // Each parsed item is appended or ends the reading, so the count is the item's
                    // zero-based index in the array.
                    var asset = ParseAsset(item, name, assets.Count);
                    if (!seen.Add(asset.Name))
                        throw new BundleException(name, asset.Name, "listed twice in the index");
                    assets.Add(asset);
                }
            }

            var scenes = new List<IndexedScene>();
            if (root.TryGetProperty("scenes", out var sceneList))
            {
                if (sceneList.ValueKind != JsonValueKind.Array)
                    throw new BundleException(name, null, $"{EntryName}: \"scenes\" must be an array");
                foreach (var item in sceneList.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object)
                        throw new BundleException(name, null, $"{EntryName}: every scene must be an object");
                    string path = RequiredString(item, "path", name, null);
                    // The path is already known, so a bad "entry" is reported against that scene.
                    string entry = RequiredString(item, "entry", name, path);
                    scenes.Add(new IndexedScene(path, entry));
                }
            }
            return new BundleIndex { Name = name, Assets = assets, Scenes = scenes };
        }
    }

    /// <summary>
    /// The position identifies an item in the error only while its name is unknown, and is then
    /// stored in the record.
    /// </summary>
    private static IndexedAsset ParseAsset(JsonElement item, string bundle, int position)
    {
        if (item.ValueKind != JsonValueKind.Object)
            throw new BundleException(bundle, null, $"{EntryName}: asset #{position} must be an object");
        string name = RequiredString(item, "name", bundle, null);
        string type = RequiredString(item, "type", bundle, name);
        string? entry = OptionalString(item, "entry", bundle, name);
        JsonElement settings = Settings(item, bundle, name);
        var subs = new List<IndexedSubAsset>();
        if (item.TryGetProperty("subAssets", out var subList))
        {
            if (subList.ValueKind != JsonValueKind.Array)
                throw new BundleException(bundle, name, "\"subAssets\" must be an array");
            foreach (var sub in subList.EnumerateArray())
            {
                if (sub.ValueKind != JsonValueKind.Object)
                    throw new BundleException(bundle, name, "every sub-asset must be an object");
                string subName = RequiredString(sub, "name", bundle, name);
                // From here faults name the part as well, for example "ui/a.png/icon".
                string subType = RequiredString(sub, "type", bundle, name + "/" + subName);
                subs.Add(new IndexedSubAsset(subName, subType, OptionalString(sub, "entry", bundle, name + "/" + subName),
                    Settings(sub, bundle, name + "/" + subName)));
            }
        }
        return new IndexedAsset(position, name, type, entry, settings, subs);
    }

    /// <summary>
    /// Without "settings" the result is a default element of kind Undefined, so callers must check
    /// ValueKind before reading properties. An explicit null is not an object and throws.
    /// </summary>
    private static JsonElement Settings(JsonElement item, string bundle, string asset)
    {
        if (!item.TryGetProperty("settings", out var s)) return default;
        if (s.ValueKind != JsonValueKind.Object)
            throw new BundleException(bundle, asset, "\"settings\" must be an object");
        // Clone detaches the element from the document, which is disposed when Parse returns.
        return s.Clone();
    }

    /// <summary>
    /// A missing key, a null, a number and "" all give the same error. The kind test must precede
    /// GetString, which throws on numbers and objects.
    /// </summary>
    private static string RequiredString(JsonElement obj, string key, string bundle, string? asset)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new BundleException(bundle, asset, $"{EntryName}: \"{key}\" must be a non-empty string");
        return v.GetString()!;
    }

    /// <summary>
    /// Unlike Settings, this treats an explicit null as absent; an empty string is still an error.
    /// </summary>
    private static string? OptionalString(JsonElement obj, string key, string bundle, string? asset)
    {
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new BundleException(bundle, asset, $"{EntryName}: \"{key}\" must be a non-empty string");
        return v.GetString();
    }
}

/// <summary>One asset of a bundle's index: its full path, importer type, payload entry and parts.</summary>
internal sealed record IndexedAsset(int Position, string Name, string Type, string? Entry, JsonElement Settings,
    IReadOnlyList<IndexedSubAsset> SubAssets)
{
    /// <summary>The file name part of the path ("assets/ui/foo.png" gives "foo.png").</summary>
    public string FileName { get; } = Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>The file name without its last extension ("foo.lua.bytes" gives "foo.lua").</summary>
    public string Stem => FileName.LastIndexOf('.') is var dot and > 0 ? FileName[..dot] : FileName;
}

internal sealed record IndexedSubAsset(string Name, string Type, string? Entry, JsonElement Settings);

/// <summary>
/// BundleWriter stores the same string in both, but Parse lets the path and the archive entry
/// differ.
/// </summary>
internal sealed record IndexedScene(string Path, string Entry);
