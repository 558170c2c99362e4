/*
 * Turns the bytes of a skeleton file and its atlas into a checked SkeletonData, throwing at the
 * first fault. Read drives the rest in order of dependency: bones, then slots that name bones,
 * then the atlas, skins that name slots and regions, and last the clips. Names are resolved to
 * array indices through dictionaries built along the way, so an item's index is its place in the
 * file. The atlas textures are the one resource needing cleanup, and Read destroys them if a later
 * step fails. Key readers share a running end time, from which a clip gets its length.
 */
using System.Text.Json;

namespace Quarl.Characters.Skeletons;

/// <summary>Reads skeleton files (see <see cref="SkeletonData"/>); strict, bounded, every fault names file and place.</summary>
internal static class SkeletonReader
{
    public const int FormatVersion = 1;
    public const int MaxBones = 1024, MaxSlots = 1024, MaxSkins = 256, MaxAttachments = 8192, MaxClips = 512;
    /// <summary>
    /// The timeline limit applies to each clip's bone list and slot list separately, the key limit
    /// to one timeline, and the weight limit to the bones pulling on one vertex.
    /// </summary>
    public const int MaxTimelines = 4096, MaxKeys = 65536, MaxMeshVertices = 65535, MaxWeights = 8;
    public const float MaxDuration = 3600f;

    public static SkeletonData Read(SkeletonFiles files, string? name)
    {
        string file = files.FileName;
        using var doc = DataNode.Parse(files.Skeleton, file);
        var root = new DataNode(doc.RootElement, file, "");
        int format = root.Integer("format", FormatVersion, 0, int.MaxValue);
        // Checked before the rest is read, so a file of another format is reported as such and not
        // as a puzzling fault further in.
        if (format != FormatVersion) throw root.Fault("format", $"format {format}; this runtime reads format {FormatVersion}");

        var bones = ReadBones(root);
        var boneIndex = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        var slots = ReadSlots(root, boneIndex);
        var slotIndex = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);

        string atlasName = root.Name("atlas");
        if (!files.Files.TryGetValue(atlasName, out var atlasBytes)) throw root.Fault("atlas", $"the file \"{atlasName}\" is not among the skeleton's files");
        // Declared outside the try so that the catch can reach the textures made before a failure.
        var made = new List<EngineObject>();
        try
        {
            var atlas = SkeletonAtlas.Read(atlasBytes, atlasName, files.Files, made);
            var skins = ReadSkins(root, slotIndex, boneIndex, atlas);
            // This has to wait until the skins are read. One skin holding the name for this slot
            // is enough, and it need not be the default skin.
            foreach (var s in slots)
                if (s.AttachmentName is { } a && !skins.Any(k => k.GetAttachment(s.Index, a) is not null))
                    throw new CharacterDataException(file, $"slots[{s.Index}] \"{s.Name}\".attachment", $"no skin has an attachment \"{a}\" for this slot");
            var clips = ReadClips(root, boneIndex, slotIndex, bones.Length, slots.Length);
            string stem = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
            // The longer ending must be tried first: "art/heron.skeleton.json" gives "heron",
            // while trying ".json" first would stop at "heron.skeleton". The stem only serves when
            // the caller passes no name.
            foreach (var ext in new[] { ".skeleton.json", ".json" })
                if (stem.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { stem = stem[..^ext.Length]; break; }
            return new SkeletonData(name ?? stem, file, bones, slots, skins, clips, atlas);
        }
        catch
        {
            // No SkeletonData exists yet to own the pages, so they are destroyed here. After a
            // successful return, destroying the SkeletonData destroys them.
            foreach (var o in made) EngineObject.DestroyImmediate(o);
            throw;
        }
    }

    /// <summary>
    /// Looks parents up among the bones read so far, which guarantees that a parent's index is
    /// lower than its child's. One pass in array order therefore meets each parent before its
    /// children, and cycles cannot occur. A bone without a parent gets -1.
    /// </summary>
    private static BoneData[] ReadBones(DataNode root)
    {
        var list = new List<BoneData>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in root.Items("bones", MaxBones, required: true))
        {
            b.Object();
            string id = b.Name("id");
            int parent = -1;
            // The bone's own id is not in the index yet, so naming itself fails the lookup like an
            // undeclared parent does; the comparison only picks the clearer message.
            if (b.OptionalString("parent") is { } p)
                parent = index.TryGetValue(p, out int pi) ? pi : throw b.Fault("parent", p == id ? "a bone cannot be its own parent" : $"no bone \"{p}\" is declared before this one");
            // The list's count is the index the bone is about to take, so the id must be entered
            // before the bone is added.
            if (!index.TryAdd(id, list.Count)) throw b.Fault("id", "the id is used twice");
            list.Add(new BoneData(list.Count, id, parent, b.Number("x", 0f), b.Number("y", 0f), b.Number("rotation", 0f, -36000f, 36000f),
                b.Number("scaleX", 1f, -1000f, 1000f), b.Number("scaleY", 1f, -1000f, 1000f), b.Number("length", 0f, 0f)));
        }
        if (list.Count == 0) throw root.Fault("bones", "a skeleton needs at least one bone");
        return list.ToArray();
    }

    /// <summary>
    /// Keeps the attachment name as plain text, because no skins have been read at this point; Read
    /// checks it against them afterwards.
    /// </summary>
    private static SlotData[] ReadSlots(DataNode root, Dictionary<string, int> boneIndex)
    {
        var list = new List<SlotData>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in root.Items("slots", MaxSlots))
        {
            s.Object();
            string id = s.Name("id");
            if (!seen.Add(id)) throw s.Fault("id", "the id is used twice");
            string bone = s.Name("bone");
            if (!boneIndex.TryGetValue(bone, out int bi)) throw s.Fault("bone", $"no bone \"{bone}\" is declared");
            var blend = s.OptionalString("blend") switch
            {
                null or "normal" => SkeletonBlendMode.Normal,
                "additive" => SkeletonBlendMode.Additive,
                "multiply" => SkeletonBlendMode.Multiply,
                var other => throw s.Fault("blend", $"\"{other}\" is no blend mode (normal, additive, multiply)"),
            };
            list.Add(new SlotData(list.Count, id, bi, s.Color("color", Color.White), s.OptionalString("attachment"), blend));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Builds each skin as a table from slot index and name to attachment. The order in the file is
    /// kept, and it matters, since the first skin becomes the default.
    /// </summary>
    private static Skin[] ReadSkins(DataNode root, Dictionary<string, int> slotIndex, Dictionary<string, int> boneIndex, SkeletonAtlas atlas)
    {
        var skins = new List<Skin>();
        int total = 0;
        foreach (var s in root.Items("skins", MaxSkins))
        {
            s.Object();
            string id = s.Name("id");
            if (skins.Any(k => k.Name == id)) throw s.Fault("id", "the id is used twice");
            var skin = new Skin(id);
            foreach (var a in s.Items("attachments", MaxAttachments))
            {
                // The limit on the list covers one skin, while this counter runs across all of
                // them: two skins of 5000 attachments each pass the first check and fail here at
                // the 8193rd.
                if (++total > MaxAttachments) throw a.Fault($"the skeleton has more than {MaxAttachments} attachments");
                a.Object();
                string slot = a.Name("slot");
                if (!slotIndex.TryGetValue(slot, out int si)) throw a.Fault("slot", $"no slot \"{slot}\" is declared");
                string name = a.Name("name");
                // Only the pair of slot and name must be unique within a skin. Other skins may
                // reuse it, which is how they put a different picture in the same place.
                if (skin.GetAttachment(si, name) is not null) throw a.Fault("name", $"slot \"{slot}\" has an attachment \"{name}\" already");
                AtlasRegion? region = null;
                // Leaving the region out is allowed and gives an attachment without a picture;
                // naming one the atlas lacks is a fault.
                if (a.OptionalString("region") is { } r) region = atlas.FindRegion(r) ?? throw a.Fault("region", $"the atlas has no region \"{r}\"");
                Attachment attachment = a.String("type") switch
                {
                    "region" => ReadRegion(a, name, region),
                    "mesh" => ReadMesh(a, name, region, boneIndex.Count),
                    var other => throw a.Fault("type", $"\"{other}\" is no attachment type (region, mesh)"),
                };
                attachment.Color = a.Color("color", Color.White);
                skin.SetAttachment(si, name, attachment);
            }
            skins.Add(skin);
        }
        return skins.ToArray();
    }

    /// <summary>
    /// Size falls back to the region's size in pixels, or to zero when there is no region, so a
    /// picture is drawn at its atlas size unless the file says otherwise.
    /// </summary>
    private static RegionAttachment ReadRegion(DataNode a, string name, AtlasRegion? region) => new(name, region)
    {
        X = a.Number("x", 0f),
        Y = a.Number("y", 0f),
        Rotation = a.Number("rotation", 0f, -36000f, 36000f),
        ScaleX = a.Number("scaleX", 1f, -1000f, 1000f),
        ScaleY = a.Number("scaleY", 1f, -1000f, 1000f),
        Width = a.Number("width", region?.Width ?? 0f, 0f),
        Height = a.Number("height", region?.Height ?? 0f, 0f),
    };

    /// <summary>
    /// The texture coordinates are read first because they set the vertex count against which
    /// triangles and positions are checked. Positions then come in one of two forms: plain x, y
    /// pairs, or a list of bone influences per vertex.
    /// </summary>
    private static MeshAttachment ReadMesh(DataNode a, string name, AtlasRegion? region, int boneCount)
    {
        var uvs = a.Numbers("uvs", max: MaxMeshVertices * 2);
        if (uvs.Length == 0 || uvs.Length % 2 != 0) throw a.Fault("uvs", $"has {uvs.Length} numbers; texture coordinates come as u, v pairs, at least one");
        int count = uvs.Length / 2;
        MeshAttachment.MeshShape shape;
        // The count is at least 1 here, so the index range is never empty and each corner refers
        // to an existing vertex.
        var triangles = a.Integers("triangles", 0, count - 1, MaxMeshVertices * 6);
        if (triangles.Length == 0 || triangles.Length % 3 != 0) throw a.Fault("triangles", $"has {triangles.Length} indices; triangles come as threes, at least one");
        if (a.Has("weighted"))
        {
            if (a.Has("vertices")) throw a.Fault("vertices", "a mesh has either \"vertices\" or \"weighted\", not both");
            var list = a.Items("weighted", MaxMeshVertices);
            if (list.Count != count) throw a.Fault("weighted", $"has {list.Count} vertices; \"uvs\" has {count}");
            var counts = new int[count];
            // Influences are flattened over all vertices: one bone index each here, and x, y and
            // weight in the values. The counts say where a vertex's share ends. With two
            // influences on the first vertex and one on the second, counts are [2, 1], with 3 bone
            // entries and 9 values.
            var bones = new List<int>();
            var values = new List<float>();
            for (int v = 0; v < count; v++)
            {
                var node = list[v];
                if (node.Value.ValueKind != JsonValueKind.Array) throw node.Fault("must be an array of bone, x, y, weight fours");
                int n = node.Value.GetArrayLength();
                if (n == 0 || n % 4 != 0 || n / 4 > MaxWeights) throw node.Fault($"has {n} numbers; 1 to {MaxWeights} bone, x, y, weight fours are expected");
                counts[v] = n / 4;
                float sum = 0f;
                for (int k = 0; k < n; k += 4)
                {
                    // Nodes are built by hand to carry the exact path, so a fault in the second
                    // influence's bone points at [4] of that vertex.
                    var bn = new DataNode(node.Value[k], a.File, $"{node.Path}[{k}]");
                    bones.Add(bn.AsInteger(0, boneCount - 1));
                    values.Add(new DataNode(node.Value[k + 1], a.File, $"{node.Path}[{k + 1}]").AsNumber());
                    values.Add(new DataNode(node.Value[k + 2], a.File, $"{node.Path}[{k + 2}]").AsNumber());
                    float w = new DataNode(node.Value[k + 3], a.File, $"{node.Path}[{k + 3}]").AsNumber(0f, 1f);
                    values.Add(w);
                    sum += w;
                }
                // The tolerance lets rounded weights through: three of 0.333 add up to 0.999 and
                // pass, while 0.5 and 0.4 fail. The weights are stored as written, not rescaled to
                // 1.
                if (MathF.Abs(sum - 1f) > 0.01f) throw node.Fault($"its weights add up to {sum}, not 1");
            }
            shape = new MeshAttachment.MeshShape(values.ToArray(), counts, bones.ToArray(), uvs, triangles);
        }
        else
        {
            // Asks for as many numbers as there are texture coordinates, one x, y pair for each u,
            // v pair. The null counts and bones below mark the mesh as unweighted.
            var vertices = a.Numbers("vertices", uvs.Length);
            shape = new MeshAttachment.MeshShape(vertices, null, null, uvs, triangles);
        }
        return new MeshAttachment(name, region, shape, null);
    }

    /// <summary>
    /// Reads each clip's bone and slot timelines, handing the same end variable to each key reader,
    /// which raises it to its last key's time. When all are read it holds the time of the clip's
    /// latest key.
    /// </summary>
    private static SkeletonClip[] ReadClips(DataNode root, Dictionary<string, int> boneIndex, Dictionary<string, int> slotIndex, int boneCount, int slotCount)
    {
        var clips = new List<SkeletonClip>();
        foreach (var c in root.Items("clips", MaxClips))
        {
            c.Object();
            string id = c.Name("id");
            if (clips.Any(k => k.Name == id)) throw c.Fault("id", "the id is used twice");
            float end = 0f;
            var boneLines = new List<BoneTimeline>();
            foreach (var b in c.Items("bones", MaxTimelines))
            {
                b.Object();
                string bone = b.Name("bone");
                if (!boneIndex.TryGetValue(bone, out int bi)) throw b.Fault("bone", $"no bone \"{bone}\" is declared");
                var interpolation = Interpolation(b);
                foreach (var (key, property) in new[] { ("rotate", BoneProperty.Rotate), ("translate", BoneProperty.Translate), ("scale", BoneProperty.Scale) })
                {
                    if (!b.Has(key)) continue;
                    // Searches the whole clip, not just this entry. A bone may be listed twice,
                    // say once for rotate and once for scale, but each of its properties can have
                    // one timeline.
                    if (boneLines.Any(t => t.Bone == bi && t.Property == property)) throw b.Fault(key, $"bone \"{bone}\" has a {key} timeline already");
                    // The width given here must agree with BoneTimeline.Stride, by which the flat
                    // value array is divided into keys.
                    var (times, values) = Keys(b.Get(key), property == BoneProperty.Rotate ? 1 : 2, ref end);
                    boneLines.Add(new BoneTimeline(bi, property, times, values, interpolation));
                }
            }
            var slotLines = new List<SlotTimeline>();
            foreach (var s in c.Items("slots", MaxTimelines))
            {
                s.Object();
                string slot = s.Name("slot");
                if (!slotIndex.TryGetValue(slot, out int si)) throw s.Fault("slot", $"no slot \"{slot}\" is declared");
                var interpolation = Interpolation(s);
                if (s.Has("attachment"))
                {
                    if (slotLines.Any(t => t.Slot == si && t.IsAttachment)) throw s.Fault("attachment", $"slot \"{slot}\" has an attachment timeline already");
                    var (times, names) = AttachmentKeys(s.Get("attachment"), ref end);
                    // Names cannot be blended, so attachment keys hold until the next one whatever
                    // the entry's interpolation says; that setting reaches the colour timeline
                    // alone.
                    slotLines.Add(new SlotTimeline(si, times, names, null, KeyInterpolation.Step));
                }
                if (s.Has("color"))
                {
                    if (slotLines.Any(t => t.Slot == si && !t.IsAttachment)) throw s.Fault("color", $"slot \"{slot}\" has a colour timeline already");
                    var (times, colors) = ColorKeys(s.Get("color"), ref end);
                    slotLines.Add(new SlotTimeline(si, times, null, colors, interpolation));
                }
            }
            // A clip with neither keys nor a duration lasts zero seconds.
            float duration = end;
            if (c.Has("duration"))
            {
                duration = c.RequiredNumber("duration", 0f, MaxDuration);
                // A stated duration may outlast the keys but not cut them off: with keys up to
                // 1.5, a duration of 2 leaves half a second after the last key, and 1 is a fault.
                if (duration < end) throw c.Fault("duration", $"is {duration}; the keys run to {end}");
            }
            clips.Add(new SkeletonClip(id, duration, boneLines.ToArray(), slotLines.ToArray(), boneCount, slotCount));
        }
        return clips.ToArray();
    }

    private static KeyInterpolation Interpolation(DataNode n) => n.OptionalString("interpolation") switch
    {
        null or "linear" => KeyInterpolation.Linear,
        "step" => KeyInterpolation.Step,
        "smooth" => KeyInterpolation.Smooth,
        var other => throw n.Fault("interpolation", $"\"{other}\" is not linear, step or smooth"),
    };

    /// <summary>
    /// Checks the shape of a key array once for the three key readers. The width counts the time,
    /// so a translate key has 3. Callers rely on the result having at least one key, and on each
    /// key having exactly that many elements, when they index without checking.
    /// </summary>
    private static List<DataNode> KeyList(DataNode keys, int width)
    {
        if (keys.Value.ValueKind != JsonValueKind.Array) throw keys.Fault("must be an array of keys");
        int n = keys.Value.GetArrayLength();
        if (n is 0 or > MaxKeys) throw keys.Fault($"has {n} keys; 1 to {MaxKeys} are allowed");
        var list = new List<DataNode>(n);
        int i = 0;
        foreach (var k in keys.Value.EnumerateArray())
        {
            var node = new DataNode(k, keys.File, $"{keys.Path}[{i++}]");
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != width) throw node.Fault($"a key is an array of {width} values (time first)");
            list.Add(node);
        }
        return list;
    }

    /// <summary>
    /// Times must rise strictly, so no two keys of a timeline share a moment. The first key has no
    /// predecessor and is exempt, which lets it sit at 0.
    /// </summary>
    private static float KeyTime(DataNode key, float previous, int index)
    {
        float t = new DataNode(key.Value[0], key.File, key.Path + "[0]").AsNumber(0f, MaxDuration);
        if (index > 0 && !(t > previous)) throw key.Fault("key times must rise strictly");
        return t;
    }

    /// <summary>
    /// Splits keys into times and one flat value array. Translate keys [[0, 1, 2], [0.5, 3, 4]]
    /// give times [0, 0.5] and values [1, 2, 3, 4], and raise the end to 0.5 if it was lower.
    /// </summary>
    private static (float[], float[]) Keys(DataNode keys, int stride, ref float end)
    {
        var list = KeyList(keys, stride + 1);
        var times = new float[list.Count];
        var values = new float[list.Count * stride];
        for (int i = 0; i < list.Count; i++)
        {
            times[i] = KeyTime(list[i], i > 0 ? times[i - 1] : 0f, i);
            for (int s = 0; s < stride; s++) values[i * stride + s] = new DataNode(list[i].Value[s + 1], keys.File, $"{list[i].Path}[{s + 1}]").AsNumber(-1e6f, 1e6f);
        }
        // Times rise, so the last one is the largest, and the list is never empty.
        end = MathF.Max(end, times[^1]);
        return (times, values);
    }

    /// <summary>
    /// A null name is a real key that shows nothing from that time on, so it is kept apart from an
    /// empty string, which is refused.
    /// </summary>
    private static (float[], string?[]) AttachmentKeys(DataNode keys, ref float end)
    {
        var list = KeyList(keys, 2);
        var times = new float[list.Count];
        var names = new string?[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            times[i] = KeyTime(list[i], i > 0 ? times[i - 1] : 0f, i);
            var v = list[i].Value[1];
            names[i] = v.ValueKind switch
            {
                JsonValueKind.Null => null,
                JsonValueKind.String when v.GetString() is { Length: > 0 } s => s,
                _ => throw new CharacterDataException(keys.File, list[i].Path + "[1]", "must be an attachment name or null"),
            };
        }
        end = MathF.Max(end, times[^1]);
        return (times, names);
    }

    private static (float[], Color[]) ColorKeys(DataNode keys, ref float end)
    {
        var list = KeyList(keys, 2);
        var times = new float[list.Count];
        var colors = new Color[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            times[i] = KeyTime(list[i], i > 0 ? times[i - 1] : 0f, i);
            var cn = new DataNode(list[i].Value[1], keys.File, list[i].Path + "[1]");
            string text = cn.AsString();
            // Parsing at load time lets a bad colour be reported with its place in the file, and
            // leaves the timeline holding finished colours.
            colors[i] = Color.TryParseHex(text, out var c) ? c : throw cn.Fault($"\"{text}\" is no colour (RRGGBB or RRGGBBAA)");
        }
        end = MathF.Max(end, times[^1]);
        return (times, colors);
    }
}
