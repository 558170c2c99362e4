/*
 * Turns a model's JSON and the files beside it into a ModelData. Read takes the lists in
 * dependency order: parameters, parts, deformers, then drawables, so that each id can be resolved
 * to an index in a list already read. Lengths are divided by pixelsPerUnit on the way in, so the
 * result holds model units. Textures and motions come last, because a motion is checked against
 * the finished parameters and parts. The first fault ends the read with an exception, and the
 * textures and clips made by then are destroyed.
 */
using System.Numerics;
using Quarl.Animation;

namespace Quarl.Characters.Models;

/// <summary>Reads model files (see <see cref="ModelData"/>); strict, bounded, and every fault names file and place.</summary>
internal static class ModelReader
{
    public const int FormatVersion = 1;
    public const int MaxParameters = 1024, MaxParts = 1024, MaxDeformers = 1024, MaxDrawables = 4096;
    public const int MaxTextures = 64, MaxMotions = 256, MaxMasks = 16;
    /// <summary>A drawable's mesh is drawn in one go, so it stays within one draw batch.</summary>
    public const int MaxVerticesPerDrawable = 65535;
    /// <summary>
    /// 1,048,576 vertices, summed over the model's drawables as ReadDrawables goes through them.
    /// </summary>
    public const int MaxTotalVertices = 1 << 20;

    /// <summary>
    /// Gives back complete data or throws. A null name falls back to the file name without its
    /// folder and extension.
    /// </summary>
    public static ModelData Read(ModelFiles files, string? name)
    {
        string file = files.FileName;
        using var doc = DataNode.Parse(files.Model, file);
        var root = new DataNode(doc.RootElement, file, "");
        // A missing format counts as the current one. The wide range lets another version through
        // to the next line, whose message names both versions.
        int format = root.Integer("format", FormatVersion, 0, int.MaxValue);
        if (format != FormatVersion) throw root.Fault("format", $"format {format}; this runtime reads format {FormatVersion}");
        float ppu = root.Number("pixelsPerUnit", 100f, 0.001f, 1e6f);
        // With the default 100 pixels per unit the scale is 0.01, so a vertex at x = 250 lands at
        // 2.5 units. The lower bound on pixelsPerUnit keeps this division finite.
        float scale = 1f / ppu;

        var parameters = ReadParameters(root);
        // Maps each id to its place in the parameter array; key grids and the blink and lip lists
        // are resolved through this map.
        var parameterIndex = Unique(parameters.Select(p => p.Id).ToArray(), root, "parameters");
        var parts = ReadParts(root);
        var deformers = ReadDeformers(root, parameterIndex, scale);
        var textureNames = root.Has("textures") ? root.Strings("textures", MaxTextures) : [];
        var drawables = ReadDrawables(root, parameterIndex, parts, deformers, textureNames.Length, scale);
        var eyeBlink = ParameterList(root, "eyeBlink", parameterIndex);
        var lipSync = ParameterList(root, "lipSync", parameterIndex);

        // The data has to exist before the motions are read, since MotionReader looks up parameter
        // ranges and part ids in it. Its textures and motions are filled in further down.
        var data = new ModelData(name ?? Stem(file), file, ppu, parameters, parts, deformers, drawables, eyeBlink, lipSync);
        // Textures and clips are engine objects that need destroying explicitly, so each is noted
        // here as soon as it is made and the catch block can release it.
        var made = new List<EngineObject>();
        try
        {
            var textures = new Texture2D[textureNames.Length];
            for (int i = 0; i < textures.Length; i++)
            {
                string place = $"textures[{i}]";
                var bytes = Find(files, textureNames[i], root, place);
                textures[i] = ImageLimits.Decode(bytes, file, place, textureNames[i]);
                textures[i].Name = textureNames[i];
                made.Add(textures[i]);
            }
            var motionNames = root.Has("motions") ? root.Strings("motions", MaxMotions) : [];
            var motions = new AnimationClip[motionNames.Length];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < motions.Length; i++)
            {
                var bytes = Find(files, motionNames[i], root, $"motions[{i}]");
                motions[i] = MotionReader.Read(bytes, motionNames[i], data);
                made.Add(motions[i]);
                // Names come from inside the motion files, not from the file names, so two files
                // can clash. Each name becomes a state of the controller and must be unique. The
                // clip is already in the list above, so it is destroyed too when this throws.
                if (!seen.Add(motions[i].Name))
                    throw new CharacterDataException(file, $"motions[{i}]", $"a motion named \"{motions[i].Name}\" comes twice");
            }
            data.Textures = textures;
            data.Motions = motions;
            // Controller falls back to the first motion when no default is given, so it needs at
            // least one. Without motions the data gets no controller and defaultMotion is not
            // looked at.
            if (motions.Length > 0)
            {
                string? defaultMotion = root.OptionalString("defaultMotion");
                if (defaultMotion is not null && !seen.Contains(defaultMotion))
                    throw root.Fault("defaultMotion", $"no motion is named \"{defaultMotion}\"");
                data.MotionController = MotionReader.Controller(data.Name, motions, defaultMotion);
            }
            return data;
        }
        catch
        {
            // Destroys what was made before the fault, then rethrows the same exception with its
            // stack trace intact.
            foreach (var o in made) EngineObject.DestroyImmediate(o);
            throw;
        }
    }

    private static string Stem(string file)
    {
        // LastIndexOfAny gives -1 when there is no folder, and adding 1 then keeps the whole name.
        string f = file[(file.LastIndexOfAny(['/', '\\']) + 1)..];
        // The longer ending is tried first: "a/cat.model.json" gives "cat", where ".json" alone
        // would leave "cat.model".
        foreach (var ext in new[] { ".model.json", ".json" })
            if (f.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return f[..^ext.Length];
        return f;
    }

    /// <summary>
    /// Looks only among the files handed in, never on disk; the place in the message points at the
    /// list entry that asked for the file.
    /// </summary>
    private static byte[] Find(ModelFiles files, string name, DataNode root, string place) =>
        files.Files.TryGetValue(name, out var bytes) ? bytes
            : throw new CharacterDataException(root.File, place, $"the file \"{name}\" is not among the model's files");

    /// <summary>
    /// Ids compare ordinally, so "Eye" and "eye" are two different ids.
    /// </summary>
    private static Dictionary<string, int> Unique(string[] ids, DataNode root, string list)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < ids.Length; i++)
            if (!index.TryAdd(ids[i], i)) throw new CharacterDataException(root.File, $"{list}[{i}] \"{ids[i]}\"", "the id is used twice");
        return index;
    }

    private static ModelParameterInfo[] ReadParameters(DataNode root)
    {
        var list = new List<ModelParameterInfo>();
        foreach (var p in root.Items("parameters", MaxParameters))
        {
            p.Object();
            string id = p.Name("id");
            float min = p.RequiredNumber("min");
            float max = p.RequiredNumber("max");
            // Written as a negation so that a NaN would fail as well. Equal bounds pass and give a
            // parameter with a single value.
            if (!(max >= min)) throw p.Fault("max", $"is below \"min\" ({min})");
            // Without a default the parameter rests at its minimum.
            float def = p.Number("default", min, min, max);
            list.Add(new ModelParameterInfo(id, min, max, def));
        }
        return list.ToArray();
    }

    private static ModelPartInfo[] ReadParts(DataNode root)
    {
        var items = root.Items("parts", MaxParts);
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var list = new List<ModelPartInfo>();
        foreach (var p in items)
        {
            p.Object();
            string id = p.Name("id");
            float opacity = p.Number("opacity", 1f, 0f, 1f);
            int parent = -1;
            // A parent must stand earlier in the list, so its index is always lower than the
            // part's own and the parents cannot form a loop.
            if (p.OptionalString("parent") is { } parentId)
                parent = index.TryGetValue(parentId, out int pi) ? pi
                    : throw p.Fault("parent", parentId == id ? "a part cannot be its own parent" : $"no part \"{parentId}\" is declared before this one");
            // Added only after the parent lookup; a part naming itself is therefore not found
            // above and gets its own message.
            if (!index.TryAdd(id, list.Count)) throw p.Fault("id", "the id is used twice");
            list.Add(new ModelPartInfo(id, opacity, parent));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Follows the same rule as the parts: a parent is declared first, which rules out loops and
    /// keeps parent indices below the child's.
    /// </summary>
    private static ModelDeformerInfo[] ReadDeformers(DataNode root, Dictionary<string, int> parameterIndex, float scale)
    {
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var list = new List<ModelDeformerInfo>();
        foreach (var d in root.Items("deformers", MaxDeformers))
        {
            d.Object();
            string id = d.Name("id");
            int parent = -1;
            if (d.OptionalString("parent") is { } parentId)
                parent = index.TryGetValue(parentId, out int pi) ? pi
                    : throw d.Fault("parent", parentId == id ? "a deformer cannot be its own parent" : $"no deformer \"{parentId}\" is declared before this one");
            var o = d.Has("origin") ? d.Numbers("origin", 2) : [0f, 0f];
            KeyGrid? grid = null;
            DeformerForm[] forms;
            // With keys, the forms come from the list inside them; without, the deformer's own
            // node is read as its one fixed form.
            if (d.Optional("keys") is { } keys)
            {
                grid = KeyGrid.Read(keys, parameterIndex);
                var formNodes = keys.Items("forms", KeyGrid.MaxForms, required: true);
                // Forms are matched to grid places by position, so the counts must agree or some
                // place would have no form.
                if (formNodes.Count != grid.FormCount) throw keys.Fault("forms", $"has {formNodes.Count} forms; the key values make {grid.FormCount}");
                forms = formNodes.Select(f => ReadDeformerForm(f.Object(), scale)).ToArray();
            }
            else forms = [ReadDeformerForm(d, scale)];
            if (!index.TryAdd(id, list.Count)) throw d.Fault("id", "the id is used twice");
            list.Add(new ModelDeformerInfo(id, parent, new Vector2(o[0], o[1]) * scale, grid, forms));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Only x and y are lengths and get scaled; angle and scale carry no unit of length. Fields
    /// left out give the neutral form: no move, no turn, scale 1.
    /// </summary>
    private static DeformerForm ReadDeformerForm(DataNode f, float scale) =>
        new(f.Number("x", 0f) * scale, f.Number("y", 0f) * scale, f.Number("angle", 0f, -36000f, 36000f), f.Number("scale", 1f, 0f, 1000f));

    private static ModelDrawableInfo[] ReadDrawables(DataNode root, Dictionary<string, int> parameterIndex, ModelPartInfo[] parts,
        ModelDeformerInfo[] deformers, int textureCount, float scale)
    {
        var items = root.Items("drawables", MaxDrawables);
        // Masks may name drawables further down the list, so the ids come first.
        var drawableIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // This pass also checks that each item is an object with a unique id, so the second pass
        // can read its fields directly.
        for (int i = 0; i < items.Count; i++)
        {
            items[i].Object();
            if (!drawableIndex.TryAdd(items[i].Name("id"), i)) throw items[i].Fault("id", "the id is used twice");
        }
        // ReadParts and ReadDeformers have already refused duplicate ids, so building these maps
        // cannot fail on a repeated key.
        var partIndex = parts.Select((p, i) => (p.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);
        var deformerIndex = deformers.Select((d, i) => (d.Id, i)).ToDictionary(x => x.Id, x => x.i, StringComparer.Ordinal);
        var list = new ModelDrawableInfo[items.Count];
        long total = 0;
        for (int di = 0; di < items.Count; di++)
        {
            var d = items[di];
            string id = d.Name("id");
            int part = d.OptionalString("part") is { } partId
                ? partIndex.TryGetValue(partId, out int pi) ? pi : throw d.Fault("part", $"no part \"{partId}\" is declared")
                : -1;
            int deformer = d.OptionalString("deformer") is { } defId
                ? deformerIndex.TryGetValue(defId, out int dfi) ? dfi : throw d.Fault("deformer", $"no deformer \"{defId}\" is declared")
                : -1;
            // Checked first because the range for the index below would otherwise run from 0 to
            // -1. A model without drawables may do without textures.
            if (textureCount == 0) throw d.Fault("texture", "the model declares no textures");
            int texture = d.Integer("texture", 0, 0, textureCount - 1);
            int order = d.Integer("order", 0, -1_000_000, 1_000_000);
            var blend = d.OptionalString("blend") switch
            {
                null or "normal" => ModelBlendMode.Normal,
                "additive" => ModelBlendMode.Additive,
                "multiply" => ModelBlendMode.Multiply,
                var other => throw d.Fault("blend", $"\"{other}\" is no blend mode (normal, additive, multiply)"),
            };
            var masks = Array.Empty<int>();
            if (d.Has("masks"))
            {
                var maskIds = d.Strings("masks", MaxMasks);
                masks = new int[maskIds.Length];
                for (int m = 0; m < maskIds.Length; m++)
                {
                    string place = $"{d.Child("masks")}[{m}]";
                    if (maskIds[m] == id) throw new CharacterDataException(d.File, place, "a drawable cannot mask itself");
                    masks[m] = drawableIndex.TryGetValue(maskIds[m], out int mi) ? mi : throw new CharacterDataException(d.File, place, $"no drawable \"{maskIds[m]}\" is declared");
                    // Searches only the m entries already filled. The rest of the array still
                    // holds zeros, which would pass for drawable 0 if they were searched too.
                    if (Array.IndexOf(masks, masks[m], 0, m) >= 0) throw new CharacterDataException(d.File, place, $"\"{maskIds[m]}\" is named twice");
                }
            }
            bool invert = d.Bool("invertMask", false);
            if (invert && masks.Length == 0) throw d.Fault("invertMask", "a drawable without masks has nothing to invert");

            var vertices = d.Numbers("vertices", max: MaxVerticesPerDrawable * 2);
            if (vertices.Length == 0 || vertices.Length % 2 != 0) throw d.Fault("vertices", $"has {vertices.Length} numbers; vertices come as x, y pairs, at least one");
            int vertexCount = vertices.Length / 2;
            // Counted before the uvs, triangles and forms are read, so an oversized model stops
            // here.
            total += vertexCount;
            if (total > MaxTotalVertices) throw d.Fault("vertices", $"the model's drawables hold more than {MaxTotalVertices} vertices");
            // Scaled in place, which leaves the length unchanged; the checks on uvs and offsets
            // below rely on that length.
            for (int i = 0; i < vertices.Length; i++) vertices[i] *= scale;
            var uvs = d.Numbers("uvs", vertices.Length);
            // The range ties each index to an existing vertex of this drawable. The cap of 393,210
            // indices allows 131,070 triangles, two per vertex at the largest mesh.
            var triangles = d.Integers("triangles", 0, vertexCount - 1, MaxVerticesPerDrawable * 6);
            if (triangles.Length == 0 || triangles.Length % 3 != 0) throw d.Fault("triangles", $"has {triangles.Length} indices; triangles come as threes, at least one");

            KeyGrid? grid = null;
            float[][] offsets;
            float[] opacities;
            if (d.Optional("keys") is { } keys)
            {
                grid = KeyGrid.Read(keys, parameterIndex);
                var forms = keys.Items("forms", KeyGrid.MaxForms, required: true);
                if (forms.Count != grid.FormCount) throw keys.Fault("forms", $"has {forms.Count} forms; the key values make {grid.FormCount}");
                // Multiplied as long so a large product cannot wrap around. The limit is
                // 16,777,216 numbers per drawable, tested before the arrays are allocated: at
                // 131,070 numbers a form, 128 forms would fit and 129 would not.
                long formNumbers = (long)forms.Count * vertices.Length;
                if (formNumbers > 16L << 20) throw keys.Fault("forms", "the forms hold too many offsets");
                offsets = new float[forms.Count][];
                opacities = new float[forms.Count];
                for (int f = 0; f < forms.Count; f++)
                {
                    var form = forms[f].Object();
                    // A form without offsets gets zeros and so keeps the rest shape. Either way
                    // its array is as long as the vertices, which lets the two be added number by
                    // number.
                    if (form.Has("offsets"))
                    {
                        offsets[f] = form.Numbers("offsets", vertices.Length);
                        for (int i = 0; i < offsets[f].Length; i++) offsets[f][i] *= scale;
                    }
                    else offsets[f] = new float[vertices.Length];
                    opacities[f] = form.Number("opacity", 1f, 0f, 1f);
                }
                // Refused rather than ignored, so a file cannot set an opacity that has no effect.
                if (d.Has("opacity")) throw d.Fault("opacity", "a keyed drawable takes its opacity from its forms");
            }
            else
            {
                // An unkeyed drawable still has one form, with zero offsets, so form 0 can be read
                // whether or not there is a grid.
                offsets = [new float[vertices.Length]];
                opacities = [d.Number("opacity", 1f, 0f, 1f)];
            }
            list[di] = new ModelDrawableInfo(id, part, deformer, texture, order, blend, masks, invert, vertices, uvs, triangles, grid, offsets, opacities);
        }
        return list;
    }

    /// <summary>
    /// Returns the ids themselves, not indices, once each is known to be a declared parameter. A
    /// missing key gives an empty list.
    /// </summary>
    private static string[] ParameterList(DataNode root, string key, Dictionary<string, int> parameterIndex)
    {
        if (!root.Has(key)) return [];
        var ids = root.Strings(key, 64);
        for (int i = 0; i < ids.Length; i++)
            if (!parameterIndex.ContainsKey(ids[i])) throw new CharacterDataException(root.File, $"{key}[{i}]", $"no parameter \"{ids[i]}\" is declared");
        return ids;
    }
}
