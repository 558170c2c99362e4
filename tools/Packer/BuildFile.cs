/*
 * Turns the JSON build file into one init-only object, checking each value as it is read: an
 * absent value gets its default, and one that is present but wrong stops the build with a
 * PackerException. Read walks the document from the top, while the small readers at the end turn a
 * missing key into null or an empty list and leave it to Read to choose a default or an error.
 * Bundle names and content paths pass through PackageNames before they are stored, so callers see
 * the converted forms, not the text of the file.
 */
using System.Text.Json;

namespace Packer;

/// <summary>
/// The content's build file (<c>bundles.json</c>): versions, which folders make which bundle, their
/// dependencies, the Lua script bundles and plain files copied into the package.
/// </summary>
public sealed class BuildFile
{
    public const string FileName = "bundles.json";

    public required string AppVersion { get; init; }
    public required int ResVersion { get; init; }
    public required int Target { get; init; }
    public required IReadOnlyList<BundleSpec> Bundles { get; init; }
    /// <summary>
    /// Null when the file has no "lua" key. An empty object there still gives a LuaSpec, with root
    /// "lua" and prefix "lua64/".
    /// </summary>
    public LuaSpec? Lua { get; init; }
    public required IReadOnlyList<string> Copy { get; init; }

    /// <summary>Reads the build file; every fault names the file and the field.</summary>
    public static BuildFile Read(string path)
    {
        if (!File.Exists(path)) throw new PackerException($"{path}: the build file is missing");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackerException($"{path}: not valid JSON: {e.Message}", e);
        }
        // A JsonElement can be read only until its document is disposed, so everything the result
        // keeps is taken out as strings, numbers and arrays inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackerException($"{path}: the build file must hold an object");
            string appVersion = Str(root, "appVersion", path) ?? "1.0.0";
            if (!System.Text.RegularExpressions.Regex.IsMatch(appVersion, @"^\d+(\.\d+){0,2}\z"))
                throw new PackerException($"{path}: appVersion \"{appVersion}\" must be one to three numbers separated by '.'");
            int resVersion = Int(root, "resVersion", path) ?? 0;
            int target = Int(root, "target", path) ?? 0;

            var bundles = new List<BundleSpec>();
            if (root.TryGetProperty("bundles", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new PackerException($"{path}: \"bundles\" must be an array");
                foreach (var b in list.EnumerateArray())
                {
                    if (b.ValueKind != JsonValueKind.Object) throw new PackerException($"{path}: every bundle must be an object");
                    string name = Str(b, "name", path) ?? throw new PackerException($"{path}: every bundle needs a \"name\"");
                    var folders = Strings(b, "folders", path, name);
                    // A missing "folders" key and an empty array both arrive as an empty list, so
                    // one test covers both.
                    if (folders.Count == 0) throw new PackerException($"{path}: bundle '{name}' names no \"folders\"");
                    // Dependencies take the same conversion as the bundle's own name, so the two
                    // can be compared.
                    bundles.Add(new BundleSpec(PackageNames.Bundle(name), folders.Select(PackageNames.Relative).ToArray(),
                        Strings(b, "dependencies", path, name).Select(PackageNames.Bundle).ToArray()));
                }
            }

            LuaSpec? lua = null;
            if (root.TryGetProperty("lua", out var l))
            {
                if (l.ValueKind != JsonValueKind.Object) throw new PackerException($"{path}: \"lua\" must be an object");
                // "/lua64/" becomes "lua64/": a leading slash would give package names an empty
                // first part, which FileListWriter.CheckName refuses.
                lua = new LuaSpec(PackageNames.Relative(Str(l, "root", path) ?? "lua"), (Str(l, "prefix", path) ?? "lua64/").TrimStart('/'));
            }
            return new BuildFile
            {
                AppVersion = appVersion,
                ResVersion = resVersion,
                Target = target,
                Bundles = bundles,
                Lua = lua,
                Copy = Strings(root, "copy", path, null).Select(PackageNames.Relative).ToArray(),
            };
        }
    }

    private static string? Str(JsonElement o, string key, string path)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        // Null means only that the key is absent; a JSON null, a number or "" throws, so a
        // caller's default cannot hide a bad value.
        return v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : throw new PackerException($"{path}: \"{key}\" must be a non-empty string");
    }

    private static int? Int(JsonElement o, string key, string path)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        // Refuses 1.5, -1, "3" in quotes and numbers too large for an int.
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= 0 ? i : throw new PackerException($"{path}: \"{key}\" must be a whole number, 0 or more");
    }

    private static List<string> Strings(JsonElement o, string key, string path, string? bundle)
    {
        var result = new List<string>();
        if (!o.TryGetProperty(key, out var v)) return result;
        string where = bundle is null ? $"\"{key}\"" : $"\"{key}\" of bundle '{bundle}'";
        if (v.ValueKind != JsonValueKind.Array) throw new PackerException($"{path}: {where} must be an array of strings");
        foreach (var s in v.EnumerateArray())
            result.Add(s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } t ? t : throw new PackerException($"{path}: {where} must be an array of strings"));
        return result;
    }
}
