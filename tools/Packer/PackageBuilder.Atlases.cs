/*
 * Builds the sprite atlases of a package: image files are decoded, laid out by AtlasPacker, copied
 * onto shared pages and described in a JSON payload. BuildAtlases runs first and calls BuildAtlas
 * once for each atlas file, then checks the rules that span atlases, namely unique tags and at
 * most one late-bound atlas per image. BuildAtlas reads the settings, gathers the images and
 * writes pages and payload, asking SpriteSettings for each image's own settings. Content faults
 * are turned into PackerExceptions that name the file to correct.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;
using StbImageWriteSharp;

namespace Packer;

public sealed partial class PackageBuilder
{
    /// <summary>A packed atlas: its tag and bundle, the payload and page images, and where each image went.</summary>
    private sealed record AtlasBuild(string Tag, string Bundle, byte[] Payload, List<byte[]> Pages, bool LateBound,
        Dictionary<string, PackedImage> Images);

    /// <summary>One image placed in an atlas, with the sprite settings it carries.</summary>
    private sealed record PackedImage(string SpriteName, int Width, int Height, Vector2 Pivot, float PixelsPerUnit, Vector4 Border);

    /// <summary>Packs every atlas file (*.spriteatlas) of the bundles, keyed by its content path.</summary>
    private Dictionary<string, AtlasBuild> BuildAtlases(List<BundlePlan> plans)
    {
        var result = new Dictionary<string, AtlasBuild>(StringComparer.Ordinal);
        // Maps each tag to the atlas file that took it, across all bundles, so the error can name
        // both files.
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        // Maps an image's content path to the tag of the late-bound atlas that holds it.
        var lateBound = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var plan in plans.Where(p => !p.IsLua))
            foreach (var rel in plan.Files.Where(f => AssetKinds.TypeOf(f) == "spriteatlas"))
            {
                AtlasBuild atlas;
                // A value of the wrong kind (a number where a name belongs) surfaces from the JSON reader; name the file.
                try { atlas = BuildAtlas(rel, plan.Name); }
                catch (InvalidOperationException e) { throw new PackerException($"{rel}: a setting has the wrong kind of value: {e.Message}", e); }
                // Tags equal file names, so "ui/icons.spriteatlas" and "hud/icons.spriteatlas"
                // clash here even when they belong to different bundles.
                if (tags.TryGetValue(atlas.Tag, out var other)) throw new PackerException($"{rel}: atlas tag '{atlas.Tag}' is used by {other} too");
                tags[atlas.Tag] = rel;
                // Only late-bound atlases claim their images. An image may sit in several ordinary
                // atlases, and in one late-bound atlas besides, without an error.
                if (atlas.LateBound)
                    foreach (var image in atlas.Images.Keys)
                        if (!lateBound.TryAdd(image, atlas.Tag))
                            throw new PackerException($"{image}: packed into the late-bound atlases '{lateBound[image]}' and '{atlas.Tag}'");
                result[rel] = atlas;
            }
        return result;
    }

    // Atlas settings are content: a wrong kind or a number out of range is named, never an exception from deep inside.
    private static int WholeNumber(JsonObject atlas, string key, int fallback, int min, int max, string rel) => atlas[key] switch
    {
        null => fallback,
        JsonValue v when v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= min && d <= max => (int)d,
        _ => throw new PackerException($"{rel}: \"{key}\" must be a whole number from {min} to {max}"),
    };

    private AtlasBuild BuildAtlas(string rel, string bundle)
    {
        JsonObject atlas;
        try
        {
            // Comments are skipped, but trailing commas are an error here, unlike in the build
            // file. An array or a plain value at the root fails the cast and ends in the exception
            // on the next line.
            atlas = JsonNode.Parse(File.ReadAllText(Path.Combine(_content, rel)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
                ?? throw new PackerException($"{rel}: an atlas file must hold an object");
        }
        catch (JsonException e)
        {
            throw new PackerException($"{rel}: not valid JSON: {e.Message}", e);
        }
        // Atlases are asked for by tag, and the tag is the name they are found by in their bundle.
        string stem = Path.GetFileNameWithoutExtension(rel);
        string tag = atlas["tag"]?.GetValue<string>() ?? stem;
        if (tag != stem) throw new PackerException($"{rel}: the atlas's tag \"{tag}\" differs from its file name; name the file \"{tag}.spriteatlas\"");
        if (tag.Contains(':')) throw new PackerException($"{rel}: the atlas tag \"{tag}\" must not hold ':'");
        // Padding goes on all four sides, so with the default of 2 a 60x60 image takes 64x64 of a
        // page.
        int padding = WholeNumber(atlas, "padding", 2, 0, 64, rel);
        int maxPage = WholeNumber(atlas, "maxPageSize", 2048, 1, 16384, rel);
        bool late = atlas["lateBound"] switch
        {
            null => false,
            JsonValue v when v.TryGetValue<bool>(out var b) => b,
            _ => throw new PackerException($"{rel}: \"lateBound\" must be true or false"),
        };
        // The fallback for images whose own import settings give no "pixelsPerUnit".
        float defaultPpu = atlas["pixelsPerUnit"] switch
        {
            null => 100f,
            JsonValue v when v.TryGetValue<double>(out var d) && d > 0 && double.IsFinite(d) => (float)d,
            _ => throw new PackerException($"{rel}: \"pixelsPerUnit\" must be a number above 0"),
        };
        if (atlas["sprites"] is not JsonArray sources || sources.Count == 0) throw new PackerException($"{rel}: an atlas needs \"sprites\": image files or folders");

        var images = new List<string>();
        foreach (var s in sources)
        {
            // A null entry throws here; a number makes GetValue throw InvalidOperationException,
            // which BuildAtlases turns into an error naming this atlas.
            string src = PackageNames.Relative(s?.GetValue<string>() ?? throw new PackerException($"{rel}: \"sprites\" must list paths"));
            string full = Path.Combine(_content, src);
            // Files in a folder that are not textures are passed over, while a non-image named
            // directly is an error. The ordinal sort fixes the image order whatever order the
            // files are listed in, and that order breaks ties between equal sizes in AtlasPacker.
            if (Directory.Exists(full)) images.AddRange(FilesUnder(src).Where(f => AssetKinds.TypeOf(f) == "texture").OrderBy(f => f, StringComparer.Ordinal));
            else if (File.Exists(full) && AssetKinds.TypeOf(src) == "texture") images.Add(src);
            else throw new PackerException($"{rel}: \"{src}\" is neither an image nor a folder");
        }
        // An image listed by itself and again through its folder must count once; otherwise the
        // name check below would report it as clashing with itself.
        images = images.Distinct(StringComparer.Ordinal).ToList();

        var decoded = new List<(string Rel, int W, int H, Color32[] Pixels)>();
        var spriteNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var image in images)
        {
            try
            {
                var (w, h, px) = ImageDecoder.Decode(new ReadOnlyMemory<byte>(File.ReadAllBytes(Path.Combine(_content, image))));
                decoded.Add((image, w, h, px));
            }
            catch (FormatException e) { throw new PackerException($"{image}: {e.Message}", e); }
            // Sprites are named without folder or extension, so "a/ok.png" and "b/ok.jpg" cannot
            // share an atlas. Case counts: "OK" and "ok" are two names.
            if (!spriteNames.Add(Path.GetFileNameWithoutExtension(image)))
                throw new PackerException($"{rel}: two images are called '{Path.GetFileNameWithoutExtension(image)}'");
        }

        // The packer works tallest first but answers in input order, so places[i] belongs to
        // decoded[i]. Page sizes are the area used, padding included, and can be far smaller than
        // maxPage.
        var (places, pageSizes) = AtlasPacker.Pack(decoded.Select(d => (d.W, d.H)).ToList(), maxPage, padding);
        var pagePixels = pageSizes.Select(p => new Color32[p.Width * p.Height]).ToList();
        var spritesJson = new JsonArray();
        var placed = new Dictionary<string, PackedImage>(StringComparer.Ordinal);
        for (int i = 0; i < decoded.Count; i++)
        {
            var (image, w, h, px) = decoded[i];
            var place = places[i];
            // The page's real width is the row stride for the copy, and its real height turns the
            // rectangle over: an image 20 high at Y 10 on a page 100 high gets a bottom of 100 -
            // 10 - 20 = 70.
            var (pw, ph) = pageSizes[place.Page];
            // Copies row by row because image and page differ in width. For a 3x3 image at (2, 2)
            // on a page 7 wide, row 1 takes pixels 3 to 5 and writes them from (2 + 1) * 7 + 2 =
            // 23.
            for (int row = 0; row < h; row++)
                px.AsSpan(row * w, w).CopyTo(pagePixels[place.Page].AsSpan((place.Y + row) * pw + place.X, w));
            var sprite = SpriteSettings(image, w, h, defaultPpu);
            string name = Path.GetFileNameWithoutExtension(image);
            // Pages are stored top row first; sprite rectangles count from the bottom.
            spritesJson.Add(new JsonObject
            {
                ["name"] = name,
                ["page"] = place.Page,
                ["rect"] = new JsonArray(place.X, ph - place.Y - h, w, h),
                ["pivot"] = new JsonArray(sprite.Pivot.X, sprite.Pivot.Y),
                ["pixelsPerUnit"] = sprite.PixelsPerUnit,
                ["border"] = new JsonArray(sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W),
            });
            // Keyed by content path, not sprite name, so BuildAtlases can recognise the same image
            // in two atlases.
            placed[image] = sprite with { SpriteName = name };
        }

        var pages = new List<byte[]>();
        var pageEntries = new JsonArray();
        // Page names must be added in page order, since each sprite's "page" number is an index
        // into this list.
        for (int p = 0; p < pageSizes.Count; p++)
        {
            pages.Add(EncodePng(pagePixels[p], pageSizes[p].Width, pageSizes[p].Height));
            pageEntries.Add(PackageNames.Asset(rel) + $".page{p}.png");
        }
        var payload = new JsonObject { ["tag"] = tag, ["pages"] = pageEntries, ["sprites"] = spritesJson };
        // The late-bound flag travels only in the AtlasBuild; the payload does not hold it.
        return new AtlasBuild(tag, bundle, System.Text.Encoding.UTF8.GetBytes(payload.ToJsonString()), pages, late, placed);
    }

    /// <summary>The sprite settings of an image: its import settings' "sprite" object, or the defaults.</summary>
    private PackedImage SpriteSettings(string image, int w, int h, float defaultPpu)
    {
        // A "sprite" value that is not an object counts as absent, and the image gets the
        // defaults: pivot in the centre, the atlas's pixels per unit, no border.
        var sprite = ReadSidecar(image)?["sprite"] as JsonObject;
        try
        {
            // The array needs two entries and further ones are ignored; a "pivot" that is not an
            // array falls back to the centre.
            var pivot = sprite?["pivot"] is JsonArray p ? new Vector2(p[0]!.GetValue<float>(), p[1]!.GetValue<float>()) : new Vector2(0.5f, 0.5f);
            float ppu = sprite?["pixelsPerUnit"]?.GetValue<float>() ?? defaultPpu;
            var border = sprite?["border"] is JsonArray b
                ? new Vector4(b[0]!.GetValue<float>(), b[1]!.GetValue<float>(), b[2]!.GetValue<float>(), b[3]!.GetValue<float>())
                : Vector4.Zero;
            return new PackedImage(Path.GetFileNameWithoutExtension(image), w, h, pivot, ppu, border);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentOutOfRangeException or NullReferenceException)
        {
            // Each caught type stands for a kind of bad setting: text where a number belongs, an
            // array that is too short, or a null entry. The message names the sidecar, not the
            // image, because that is the file to edit.
            throw new PackerException($"{image}{AssetKinds.SidecarSuffix}: \"sprite\" settings are malformed: {e.Message}", e);
        }
    }

    /// <summary>
    /// Expects width * height pixels, top row first. The pixels are reinterpreted as raw bytes, so
    /// this relies on Color32 being four bytes in the order red, green, blue, alpha; changing that
    /// layout would swap channels in the pages.
    /// </summary>
    internal static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();
        using var png = new MemoryStream();
        new ImageWriter().WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
