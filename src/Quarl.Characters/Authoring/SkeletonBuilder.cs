using System.Numerics;
using System.Text.Json.Nodes;
using Quarl.Characters.Skeletons;

namespace Quarl.Characters.Authoring;

/// <summary>
/// Writes skeleton files in code: bones, slots, skins with region and mesh attachments painted into one
/// atlas page, and clips. <see cref="Build"/> gives the skeleton file, its atlas file and the page image.
/// </summary>
public sealed class SkeletonBuilder
{
    private readonly JsonArray _bones = new(), _slots = new(), _clips = new();
    private readonly Dictionary<string, JsonArray> _skins = new(StringComparer.Ordinal);
    private readonly List<string> _skinOrder = new();
    private readonly JsonArray _regions = new();
    private readonly Dictionary<string, (int X, int Y, int Width, int Height)> _placed = new(StringComparer.Ordinal);

    public SkeletonBuilder(string name, int pageSize = 512)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Page = new TexturePage(pageSize, pageSize);
    }

    public string Name { get; }
    public TexturePage Page { get; }

    public SkeletonBuilder Bone(string id, string? parent = null, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1, float length = 0)
    {
        var o = new JsonObject { ["id"] = id, ["x"] = x, ["y"] = y, ["rotation"] = rotation, ["scaleX"] = scaleX, ["scaleY"] = scaleY, ["length"] = length };
        if (parent is not null) o["parent"] = parent;
        _bones.Add(o);
        return this;
    }

    public SkeletonBuilder Slot(string id, string bone, string? attachment = null, Color? color = null, SkeletonBlendMode blend = SkeletonBlendMode.Normal)
    {
        var o = new JsonObject { ["id"] = id, ["bone"] = bone };
        if (attachment is not null) o["attachment"] = attachment;
        if (color is { } c) o["color"] = c.ToHex();
        if (blend != SkeletonBlendMode.Normal) o["blend"] = blend == SkeletonBlendMode.Additive ? "additive" : "multiply";
        _slots.Add(o);
        return this;
    }

    /// <summary>Paints a picture of <paramref name="width"/> x <paramref name="height"/> pixels into the atlas under <paramref name="region"/> (once per name).</summary>
    public SkeletonBuilder Picture(string region, int width, int height, Painter painter)
    {
        if (_placed.ContainsKey(region)) return this;
        var rect = Page.Place(width, height, painter);
        _placed[region] = rect;
        _regions.Add(new JsonObject { ["id"] = region, ["rect"] = new JsonArray(rect.X, rect.Y, rect.Width, rect.Height) });
        return this;
    }

    /// <summary>A region attachment showing <paramref name="region"/> centred at (x, y) in the slot's bone space.</summary>
    public SkeletonBuilder Region(string skin, string slot, string name, string region, float x = 0, float y = 0, float rotation = 0,
        float? width = null, float? height = null, Color? color = null)
    {
        if (!_placed.TryGetValue(region, out var rect)) throw new InvalidOperationException($"paint the picture \"{region}\" before attaching it");
        var o = new JsonObject
        {
            ["slot"] = slot, ["name"] = name, ["type"] = "region", ["region"] = region, ["x"] = x, ["y"] = y, ["rotation"] = rotation,
            ["width"] = width ?? rect.Width, ["height"] = height ?? rect.Height,
        };
        if (color is { } c) o["color"] = c.ToHex();
        Skin(skin).Add(o);
        return this;
    }

    /// <summary>
    /// A grid mesh showing <paramref name="region"/> over a rectangle centred at <paramref name="center"/> in the slot's bone
    /// space; with <paramref name="weightedTo"/> its vertices hang on the slot's bone and that one, blended across the width.
    /// </summary>
    public SkeletonBuilder Mesh(string skin, string slot, string name, string region, Vector2 center, Vector2 size, int columns = 3, int rows = 1,
        string? slotBone = null, string? weightedTo = null)
    {
        if (!_placed.ContainsKey(region)) throw new InvalidOperationException($"paint the picture \"{region}\" before attaching it");
        var uvs = new JsonArray();
        var triangles = new JsonArray();
        var vertices = new JsonArray();
        var weighted = new JsonArray();
        int boneA = slotBone is null ? -1 : IndexOfBone(slotBone), boneB = weightedTo is null ? -1 : IndexOfBone(weightedTo);
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                var unit = new Vector2((float)c / columns, (float)r / rows);
                var p = center + (unit - new Vector2(0.5f)) * size;
                uvs.Add(unit.X); uvs.Add(unit.Y);
                if (boneB >= 0)
                {
                    if (boneA < 0) throw new ArgumentException("a weighted mesh names the slot's bone too", nameof(slotBone));
                    // Positions in the second bone's space are taken as the same offsets from its origin.
                    float w = unit.X;
                    weighted.Add(new JsonArray(boneA, p.X, p.Y, 1f - w, boneB, p.X - BoneX(weightedTo!), p.Y - BoneY(weightedTo!), w));
                }
                else { vertices.Add(p.X); vertices.Add(p.Y); }
            }
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                foreach (int i in new[] { a, b, e, e, d, a }) triangles.Add(i);
            }
        var o = new JsonObject { ["slot"] = slot, ["name"] = name, ["type"] = "mesh", ["region"] = region, ["uvs"] = uvs, ["triangles"] = triangles };
        if (boneB >= 0) o["weighted"] = weighted;
        else o["vertices"] = vertices;
        Skin(skin).Add(o);
        return this;
    }

    public ClipBuilder Clip(string id, float? duration = null)
    {
        var o = new JsonObject { ["id"] = id };
        if (duration is { } d) o["duration"] = d;
        _clips.Add(o);
        return new ClipBuilder(o);
    }

    /// <summary>The skeleton file, its atlas and the atlas page, read back once to check them.</summary>
    public SkeletonFiles Build()
    {
        string atlasName = Name + ".atlas.json", pageName = Name + ".png";
        var atlas = new JsonObject { ["pages"] = new JsonArray(new JsonObject { ["image"] = pageName, ["regions"] = _regions.DeepClone() }) };
        var root = new JsonObject
        {
            ["format"] = 1,
            ["atlas"] = atlasName,
            ["bones"] = _bones.DeepClone(),
            ["slots"] = _slots.DeepClone(),
            ["skins"] = new JsonArray(_skinOrder.Select(s => (JsonNode)new JsonObject { ["id"] = s, ["attachments"] = _skins[s].DeepClone() }).ToArray()),
            ["clips"] = _clips.DeepClone(),
        };
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [atlasName] = ModelBuilder.Json(atlas), [pageName] = Page.ToPng() };
        var result = new SkeletonFiles(Name + ".skeleton.json", ModelBuilder.Json(root), files);
        using (SkeletonData.Load(result).AsDisposable()) { }
        return result;
    }

    private JsonArray Skin(string name)
    {
        if (!_skins.TryGetValue(name, out var list))
        {
            _skins[name] = list = new JsonArray();
            _skinOrder.Add(name);
        }
        return list;
    }

    private int IndexOfBone(string id)
    {
        for (int i = 0; i < _bones.Count; i++)
            if ((string?)_bones[i]!["id"] == id) return i;
        throw new ArgumentException($"no bone {id} is declared", nameof(id));
    }

    private float BoneX(string id) => (float)_bones[IndexOfBone(id)]!["x"]!;
    private float BoneY(string id) => (float)_bones[IndexOfBone(id)]!["y"]!;
}

/// <summary>Timelines of one clip being built (rotations and moves are added to the setup pose, scales multiply it).</summary>
public sealed class ClipBuilder
{
    private readonly JsonObject _o;
    private readonly JsonArray _bones = new(), _slots = new();

    internal ClipBuilder(JsonObject o)
    {
        _o = o;
        o["bones"] = _bones;
        o["slots"] = _slots;
    }

    public ClipBuilder Rotate(string bone, params (float Time, float Degrees)[] keys) => Bone(bone, "rotate", keys.Select(k => new[] { k.Time, k.Degrees }));
    public ClipBuilder Translate(string bone, params (float Time, float X, float Y)[] keys) => Bone(bone, "translate", keys.Select(k => new[] { k.Time, k.X, k.Y }));
    public ClipBuilder Scale(string bone, params (float Time, float X, float Y)[] keys) => Bone(bone, "scale", keys.Select(k => new[] { k.Time, k.X, k.Y }));

    /// <summary>The slot shows the named attachment (null for none) from each key on.</summary>
    public ClipBuilder Attachment(string slot, params (float Time, string? Name)[] keys)
    {
        _slots.Add(new JsonObject { ["slot"] = slot, ["attachment"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.Time, k.Name)).ToArray()) });
        return this;
    }

    public ClipBuilder Tint(string slot, params (float Time, Color Color)[] keys)
    {
        _slots.Add(new JsonObject { ["slot"] = slot, ["color"] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.Time, k.Color.ToHex())).ToArray()) });
        return this;
    }

    private ClipBuilder Bone(string bone, string key, IEnumerable<float[]> keys)
    {
        // One timeline object per bone holds all its properties.
        var entry = _bones.OfType<JsonObject>().FirstOrDefault(b => (string?)b["bone"] == bone);
        if (entry is null) { entry = new JsonObject { ["bone"] = bone }; _bones.Add(entry); }
        entry[key] = new JsonArray(keys.Select(k => (JsonNode)new JsonArray(k.Select(v => (JsonNode)v).ToArray())).ToArray());
        return this;
    }
}
