/*
 * Decodes an atlas's page images into textures and cuts them into named regions that attachments
 * look up by id. Read walks the pages in file order, and each page's regions go into one
 * dictionary shared by the whole atlas. It fails on the first fault, without destroying the
 * textures it has created; those are in the caller's list, and the caller must destroy them.
 */
namespace Quarl.Characters.Skeletons;

/// <summary>
/// The pictures a skeleton's attachments draw: page textures and named regions on them. The atlas file
/// (JSON, our own format): <c>{"pages": [{"image": "heron.png", "filter"?: "bilinear"|"point",
/// "regions": [{"id", "rect": [x, y, width, height]}]}]}</c>, rectangles in pixels from the page's top-left.
/// </summary>
public sealed class SkeletonAtlas
{
    public const int MaxPages = 32, MaxRegions = 8192;

    private readonly Dictionary<string, AtlasRegion> _regions;

    internal SkeletonAtlas(Texture2D[] pages, Dictionary<string, AtlasRegion> regions)
    {
        Pages = pages;
        _regions = regions;
    }

    public IReadOnlyList<Texture2D> Pages { get; }

    public IEnumerable<AtlasRegion> Regions => _regions.Values;

    public AtlasRegion? FindRegion(string name) => _regions.GetValueOrDefault(name);

    internal static SkeletonAtlas Read(byte[] data, string file, IReadOnlyDictionary<string, byte[]> files, List<EngineObject> made)
    {
        using var doc = DataNode.Parse(data, file);
        var root = new DataNode(doc.RootElement, file, "");
        var pages = new List<Texture2D>();
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        foreach (var p in root.Items("pages", MaxPages, required: true))
        {
            p.Object();
            string image = p.Name("image");
            if (!files.TryGetValue(image, out var bytes)) throw p.Fault("image", $"the file \"{image}\" is not among the skeleton's files");
            var texture = ImageLimits.Decode(bytes, file, p.Child("image"), image);
            // Listed before the filter and regions are read, since those can throw and the caller
            // frees what is in this list.
            made.Add(texture);
            texture.FilterMode = p.OptionalString("filter") switch
            {
                null or "bilinear" => FilterMode.Bilinear,
                "point" => FilterMode.Point,
                var other => throw p.Fault("filter", $"\"{other}\" is not bilinear or point"),
            };
            pages.Add(texture);
            foreach (var r in p.Items("regions", MaxRegions))
            {
                r.Object();
                string id = r.Name("id");
                var rect = r.Numbers("rect", 4);
                if (rect[2] <= 0 || rect[3] <= 0 || rect[0] < 0 || rect[1] < 0 || rect[0] + rect[2] > texture.Width || rect[1] + rect[3] > texture.Height)
                    throw r.Fault("rect", $"[{string.Join(", ", rect)}] does not lie inside the {texture.Width}x{texture.Height} page");
                float w = texture.Width, h = texture.Height;
                // Rectangles count down from the top, texture coordinates up from the bottom, so v
                // is flipped and the rectangle's lower edge gives the smaller v. On a 100x200
                // page, [10, 20, 30, 40] becomes (0.1, 0.7) to (0.4, 0.9).
                var region = new AtlasRegion(id, texture, new System.Numerics.Vector2(rect[0] / w, 1f - (rect[1] + rect[3]) / h),
                    new System.Numerics.Vector2((rect[0] + rect[2]) / w, 1f - rect[1] / h), rect[2], rect[3]);
                // Ids must differ across pages too, because a lookup names no page.
                if (!regions.TryAdd(id, region)) throw r.Fault("id", "the region id is used twice");
            }
        }
        return new SkeletonAtlas(pages.ToArray(), regions);
    }
}
