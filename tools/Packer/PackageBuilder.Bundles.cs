/*
 * Turns one planned bundle into bytes: character and video assets go in first, then the remaining
 * content files one by one, and the writer serialises the result. AddFile picks the form of each
 * entry by asset kind, adds import settings from the file beside it, and for JSON first checks
 * that the asset references resolve. That check needs the complete list of plans and the manifest,
 * so planning must be finished before any bundle is written. Bad content ends the build with a
 * PackerException that starts with the path of the file concerned.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;

namespace Packer;

public sealed partial class PackageBuilder
{
    private byte[] WriteBundle(BundlePlan plan, List<BundlePlan> plans, BundleManifest manifest, Dictionary<string, AtlasBuild> atlases)
    {
        var writer = new BundleWriter(plan.Name);
        // Maps each image of a late-bound atlas to its atlas and packed placement, so AddFile can
        // tell by path alone that a texture must become a sprite that points to an atlas tag.
        var lateBound = atlases.Values.Where(a => a.LateBound)
            .SelectMany(a => a.Images.Select(i => (Image: i.Key, Atlas: a, Sprite: i.Value)))
            .ToDictionary(x => x.Image, x => x, StringComparer.Ordinal);

        // This runs before the loop because its result decides what the loop skips; a file it took
        // in would otherwise be packed a second time as a plain asset.
        var packedWithCharacters = PackCharacters(writer, plan);
        foreach (var rel in plan.Files)
        {
            if (packedWithCharacters.Contains(rel)) continue;
            // Asset names are lower case and entry names are shared: two files (or a file and an atlas
            // page) can meet under one name, which the writer refuses; name the file that collided.
            try { AddFile(writer, rel, plan, plans, manifest, atlases, lateBound); }
            catch (ArgumentException e) { throw new PackerException($"{rel}: {e.Message}", e); }
        }
        return writer.ToBytes();
    }

    /// <summary>
    /// Reads the file, then branches on its kind. Lua bundles leave early, so scripts need no known
    /// asset kind and get no import settings or JSON check.
    /// </summary>
    private void AddFile(BundleWriter writer, string rel, BundlePlan plan, List<BundlePlan> plans, BundleManifest manifest,
        Dictionary<string, AtlasBuild> atlases, Dictionary<string, (string Image, AtlasBuild Atlas, PackedImage Sprite)> lateBound)
    {
        string name = PackageNames.Asset(rel);
        byte[] data = File.ReadAllBytes(Path.Combine(_content, rel));
        if (plan.IsLua)
        {
            writer.AddAsset(name + ".bytes", "text", data);
            return;
        }
        string type = AssetKinds.TypeOf(rel)
            ?? throw new PackerException($"{rel}: no asset kind is known for the extension \"{Path.GetExtension(rel)}\"");
        var sidecar = ReadSidecar(rel);
        if (AssetKinds.IsJson(rel)) CheckJson(rel, data, plan, plans, manifest);

        switch (type)
        {
            // This case must stay ahead of the plain texture case, which would match the same
            // files. The entry carries no image data, just the atlas tag and the sprite's size,
            // pivot, scale and border, so the bytes read above are not stored here.
            case "texture" when lateBound.TryGetValue(rel, out var lb):
                writer.AddAsset(name, "sprite", null, new JsonObject
                {
                    ["atlasTag"] = lb.Atlas.Tag,
                    ["size"] = new JsonArray(lb.Sprite.Width, lb.Sprite.Height),
                    ["pivot"] = new JsonArray(lb.Sprite.Pivot.X, lb.Sprite.Pivot.Y),
                    ["pixelsPerUnit"] = lb.Sprite.PixelsPerUnit,
                    ["border"] = new JsonArray(lb.Sprite.Border.X, lb.Sprite.Border.Y, lb.Sprite.Border.Z, lb.Sprite.Border.W),
                });
                break;
            case "texture":
                // Looks at the content, not the extension, so a renamed file of another format
                // stops the build here.
                if (!ImageDecoder.LooksLikeImage(data)) throw new PackerException($"{rel}: not a PNG or JPG image");
                writer.AddAsset(name, "texture", data, TextureSettings(sidecar), SpritesOf(rel, sidecar), compress: false);
                break;
            case "scene":
                // Scene paths keep their case: the file name is the scene's name.
                writer.AddScene("assets/" + rel, data);
                break;
            case "spriteatlas":
                var atlas = atlases[rel];
                // Pages become entries of their own, numbered from 0: an atlas with two pages adds
                // the endings ".page0.png" and ".page1.png" to its asset name. The payload follows
                // as the asset itself.
                for (int p = 0; p < atlas.Pages.Count; p++) writer.AddEntry(name + $".page{p}.png", atlas.Pages[p], compress: false);
                writer.AddAsset(name, "spriteatlas", atlas.Payload);
                break;
            case "audio":
                // A WAV is parsed in full and the result dropped, which makes a malformed one fail
                // now; OGG and MP3 are recognised by their look alone. The original bytes are
                // stored in each case.
                if (WavReader.LooksLikeWav(data))
                {
                    try { WavReader.Read(data); }
                    catch (FormatException e) { throw new PackerException($"{rel}: {e.Message}", e); }
                }
                else if (!AudioDecoder.LooksLikeOgg(data) && !AudioDecoder.LooksLikeMp3(data))
                    throw new PackerException($"{rel}: not a WAV, OGG or MP3 file");
                writer.AddAsset(name, "audio", data, sidecar, compress: !AssetKinds.IsStored(rel));
                break;
            case "audiomixer":
                writer.AddAsset(name, "audiomixer", data, sidecar, MixerGroupsOf(rel, data));
                break;
            default:
                writer.AddAsset(name, type, data, sidecar, compress: !AssetKinds.IsStored(rel));
                break;
        }
    }

    /// <summary>The groups of a mixer (the master first) as parts, so files can refer to each by name.</summary>
    private static IEnumerable<BundleSubAsset> MixerGroupsOf(string rel, byte[] data)
    {
        // The master is put in without being listed, so a mixer with no "groups" still has one
        // part, and a listed group called "Master" is refused as a duplicate. Groups "Music" and
        // "Voice" give three parts: Master, Music, Voice.
        var parts = new List<BundleSubAsset> { new("Master", "audiomixergroup", null) };
        var groups = (JsonNode.Parse(data) as JsonObject)?["groups"];
        if (groups is null) return parts;
        if (groups is not JsonArray list) throw new PackerException($"{rel}: \"groups\" must be an array");
        foreach (var g in list)
        {
            if ((g as JsonObject)?["name"] is not JsonValue v || !v.TryGetValue<string>(out var n) || n.Length == 0)
                throw new PackerException($"{rel}: every group needs a \"name\"");
            if (parts.Any(p => p.Name == n)) throw new PackerException($"{rel}: the group '{n}' comes twice");
            parts.Add(new BundleSubAsset(n, "audiomixergroup", null));
        }
        return parts;
    }

    /// <summary>
    /// Picks out the two settings that concern the texture itself, and answers null when neither is
    /// set. The values are cloned because a JsonNode can have one parent at a time, and these still
    /// belong to the import settings.
    /// </summary>
    private static JsonObject? TextureSettings(JsonObject? sidecar)
    {
        if (sidecar is null) return null;
        var s = new JsonObject();
        if (sidecar["filter"] is { } f) s["filter"] = f.DeepClone();
        if (sidecar["wrap"] is { } w) s["wrap"] = w.DeepClone();
        return s.Count == 0 ? null : s;
    }

    /// <summary>The sprites of an image: one over the whole image unless its settings say "sprite": false or list "sprites".</summary>
    private static IEnumerable<BundleSubAsset> SpritesOf(string rel, JsonObject? sidecar)
    {
        string stem = Path.GetFileNameWithoutExtension(rel);
        // A "sprites" list wins over "sprite", and an empty list gives no sprites at all. As an
        // iterator, this method raises its errors while the result is being enumerated, not at the
        // call.
        if (sidecar?["sprites"] is JsonArray many)
        {
            foreach (var s in many)
            {
                if (s is not JsonObject o || o["name"]?.GetValue<string>() is not { Length: > 0 } n)
                    throw new PackerException($"{rel}{AssetKinds.SidecarSuffix}: every entry of \"sprites\" needs a \"name\"");
                var settings = (JsonObject)o.DeepClone();
                // The name goes into the part itself, so it is taken out of the cloned settings;
                // the sidecar object stays unchanged.
                settings.Remove("name");
                yield return new BundleSubAsset(n, "sprite", settings);
            }
            yield break;
        }
        var sprite = sidecar?["sprite"];
        // Just a literal false turns the sprite off. A missing value or true gives one sprite
        // named after the file without settings, and an object supplies the settings for it.
        if (sprite is JsonValue v && v.TryGetValue<bool>(out bool on) && !on) yield break;
        yield return new BundleSubAsset(stem, "sprite", sprite is JsonObject so ? (JsonObject)so.DeepClone() : null);
    }

    /// <summary>
    /// A missing settings file is normal and gives null. One that exists must hold an object;
    /// comments are skipped, but a trailing comma is an error here, unlike in JSON assets.
    /// </summary>
    private JsonObject? ReadSidecar(string rel)
    {
        string path = Path.Combine(_content, rel + AssetKinds.SidecarSuffix);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new PackerException($"{rel}{AssetKinds.SidecarSuffix}: import settings must be an object");
        }
        catch (JsonException e)
        {
            throw new PackerException($"{rel}{AssetKinds.SidecarSuffix}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// A JSON asset must parse, and every asset reference in it must point into its own bundle or a bundle it
    /// depends on, at an asset that bundle holds.
    /// </summary>
    private void CheckJson(string rel, byte[] data, BundlePlan plan, List<BundlePlan> plans, BundleManifest manifest)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(data, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackerException($"{rel}: not valid JSON: {e.Message}", e);
        }
        // The bundle's own name is appended so that references within it pass the same test as
        // those into its dependencies.
        var reachable = manifest.GetAllDependencies(plan.Name).Append(plan.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var reference in References(root))
        {
            AssetReference r;
            try { r = AssetReference.Parse(reference); }
            catch (FormatException e) { throw new PackerException($"{rel}: {e.Message}", e); }
            // A reference without a bundle part means the bundle being written.
            string bundle = r.Bundle.Length == 0 ? plan.Name : PackageNames.Bundle(r.Bundle);
            if (!reachable.Contains(bundle))
                throw new PackerException($"{rel}: refers to \"{reference}\" in bundle '{bundle}', which '{plan.Name}' does not depend on");
            // First finds a match because PlanBundles has already refused dependencies that no
            // plan is named after.
            var target = plans.First(p => p.Name == bundle);
            if (!target.Files.Any(f => NameFits(f, r.Path)))
                throw new PackerException($"{rel}: refers to \"{reference}\", which bundle '{bundle}' does not hold");
        }
    }

    /// <summary>
    /// Compares without regard to case, in three forms: the full asset name, the file name, and the
    /// file name without its last extension. A file name "icon.png" thus answers to "icon.png" and
    /// "icon", while "hero.model.json" answers to "hero.model" but not to "hero".
    /// </summary>
    private static bool NameFits(string rel, string asked)
    {
        string asset = PackageNames.Asset(rel);
        string file = Path.GetFileName(asset);
        return string.Equals(asset, asked, StringComparison.OrdinalIgnoreCase)
            || string.Equals(file, asked, StringComparison.OrdinalIgnoreCase)
            || string.Equals(Path.GetFileNameWithoutExtension(file), asked, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Walks the tree depth first and yields each string found under a key "asset", at any depth.
    /// Other strings are not looked at, and a null root yields nothing, so a file holding just null
    /// passes the check.
    /// </summary>
    private static IEnumerable<string> References(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["asset"] is JsonValue v && v.TryGetValue<string>(out var s)) yield return s;
                foreach (var (_, child) in o)
                    foreach (var r in References(child)) yield return r;
                break;
            case JsonArray a:
                foreach (var child in a)
                    foreach (var r in References(child)) yield return r;
                break;
        }
    }
}
