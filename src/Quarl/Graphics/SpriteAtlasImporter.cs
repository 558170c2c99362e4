/*
 * Builds a SpriteAtlas from its JSON description in one pass: the tag, then the pages, then the
 * sprites placed on them. Page images are read from the bundle and decoded along the way, so the
 * atlas is handed finished textures. The shape of the JSON is checked during the import, while
 * page indexes, rectangle bounds and duplicate names are left to the SpriteAtlas constructor.
 */
using System.Numerics;
using System.Text.Json;

namespace Quarl;

/// <summary>
/// "spriteatlas": JSON <c>{"tag", "pages": [entry of each page image], "sprites": [{"name", "page", "rect",
/// "pivot", "pixelsPerUnit", "border"}]}</c>; the page images are further entries of the bundle.
/// </summary>
internal sealed class SpriteAtlasImporter : IAssetImporter
{
    public string TypeName => "spriteatlas";
    public Type AssetType => typeof(SpriteAtlas);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        using var doc = JsonDocument.Parse(context.Data);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("an atlas must be a JSON object");
        string tag = root.TryGetProperty("tag", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s
            ? s : throw new FormatException("an atlas needs a \"tag\"");
        if (!root.TryGetProperty("pages", out var pageList) || pageList.ValueKind != JsonValueKind.Array)
            throw new FormatException("an atlas needs its \"pages\"");
        var pages = new List<Texture2D>();
        foreach (var page in pageList.EnumerateArray())
        {
            string entry = page.ValueKind == JsonValueKind.String ? page.GetString()! : throw new FormatException("every page must name an entry");
            // Pages must keep their JSON order, because sprites refer to them by index. The count
            // is read before the add, so with the tag "ui" the first texture is named "ui page 0".
            pages.Add(ImageDecoder.DecodeTexture(context.ReadEntry(entry), $"{tag} page {pages.Count}"));
        }
        var sprites = new List<PackedSprite>();
        // An atlas without "sprites" still loads, with its pages but no names to find.
        if (root.TryGetProperty("sprites", out var spriteList))
        {
            foreach (var e in spriteList.EnumerateArray())
            {
                string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException("every packed sprite needs a name");
                int page = e.TryGetProperty("page", out var pg) ? pg.GetInt32() : 0;
                // The rectangle has no default, unlike the pivot or border: GetProperty throws
                // KeyNotFoundException when it is absent.
                var r = JsonNumbers.ReadFloats(e.GetProperty("rect"), 4, $"rect of '{name}'");
                var pivot = e.TryGetProperty("pivot", out var pv) ? JsonNumbers.ReadFloats(pv, 2, $"pivot of '{name}'") : [0.5f, 0.5f];
                float ppu = e.TryGetProperty("pixelsPerUnit", out var u) ? u.GetSingle() : 100f;
                var border = e.TryGetProperty("border", out var bd) ? JsonNumbers.ReadFloats(bd, 4, $"border of '{name}'") : [0, 0, 0, 0];
                sprites.Add(new PackedSprite(name, page, new Rect(r[0], r[1], r[2], r[3]), new Vector2(pivot[0], pivot[1]), ppu,
                    new Vector4(border[0], border[1], border[2], border[3])));
            }
        }
        return new SpriteAtlas(tag, pages, sprites, context.ObjectName);
    }
}
