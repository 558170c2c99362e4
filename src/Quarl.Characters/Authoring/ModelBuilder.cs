using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl.Characters.Models;

namespace Quarl.Characters.Authoring;

/// <summary>A vertex of a drawable being built: its rest position (model pixels, y up) and its place in the drawable's rectangle (0..1).</summary>
public readonly record struct BuildVertex(Vector2 Position, Vector2 Unit);

/// <summary>
/// Writes character model files in code: parameters, parts, deformers, drawables (grid meshes over
/// rectangles, painted into one texture page) with keyed forms, and motions. <see cref="Build"/> gives the
/// files a model is read from (and the Packer packs); the output depends only on what was built.
/// </summary>
public sealed class ModelBuilder
{
    private readonly JsonArray _parameters = new(), _parts = new(), _deformers = new(), _drawables = new();
    private readonly List<MotionBuilder> _motions = new();
    private readonly List<string> _eyeBlink = new(), _lipSync = new();
    private readonly HashSet<string> _parameterIds = new(StringComparer.Ordinal);

    public ModelBuilder(string name, int textureSize = 1024, float pixelsPerUnit = 100f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        PixelsPerUnit = pixelsPerUnit;
        Page = new TexturePage(textureSize, textureSize);
    }

    public string Name { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The texture page drawables are painted into.</summary>
    public TexturePage Page { get; }

    /// <summary>Texture pixels per model pixel for the drawables' pictures.</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>The motion the model starts in, or null for the first.</summary>
    public string? DefaultMotion { get; set; }

    public ModelBuilder Parameter(string id, float min, float max, float defaultValue)
    {
        if (!_parameterIds.Add(id)) throw new ArgumentException($"parameter {id} is declared twice", nameof(id));
        _parameters.Add(new JsonObject { ["id"] = id, ["min"] = min, ["max"] = max, ["default"] = defaultValue });
        return this;
    }

    public ModelBuilder Part(string id, string? parent = null, float opacity = 1f)
    {
        var o = new JsonObject { ["id"] = id, ["opacity"] = opacity };
        if (parent is not null) o["parent"] = parent;
        _parts.Add(o);
        return this;
    }

    /// <summary>Parameters the eye-blink controller closes.</summary>
    public ModelBuilder EyeBlink(params string[] parameters) { _eyeBlink.AddRange(parameters); return this; }

    /// <summary>Parameters the mouth controller opens.</summary>
    public ModelBuilder LipSync(params string[] parameters) { _lipSync.AddRange(parameters); return this; }

    /// <summary>A deformer turning and scaling about <paramref name="origin"/> (model pixels).</summary>
    public DeformerBuilder Deformer(string id, Vector2 origin, string? parent = null)
    {
        var o = new JsonObject { ["id"] = id, ["origin"] = Numbers(origin.X, origin.Y) };
        if (parent is not null) o["parent"] = parent;
        _deformers.Add(o);
        return new DeformerBuilder(o);
    }

    /// <summary>A drawable over a rectangle centred at <paramref name="center"/> (model pixels), a grid of cells, painted by <paramref name="painter"/>.</summary>
    public DrawableBuilder Drawable(string id, Vector2 center, Vector2 size, Painter painter, int columns = 2, int rows = 2)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "a drawable needs at least one cell");
        var rect = Page.Place((int)MathF.Ceiling(size.X * TextureScale), (int)MathF.Ceiling(size.Y * TextureScale), painter);
        var vertices = new List<BuildVertex>();
        var positions = new JsonArray();
        var uvs = new JsonArray();
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= columns; c++)
            {
                var unit = new Vector2((float)c / columns, (float)r / rows);
                var p = center + (unit - new Vector2(0.5f)) * size;
                vertices.Add(new BuildVertex(p, unit));
                positions.Add(Round(p.X)); positions.Add(Round(p.Y));
                var uv = Page.Uv(rect, unit);
                uvs.Add(Round(uv.X, 6)); uvs.Add(Round(uv.Y, 6));
            }
        var triangles = new JsonArray();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int a = r * (columns + 1) + c, b = a + 1, d = a + columns + 1, e = d + 1;
                foreach (int i in new[] { a, b, e, e, d, a }) triangles.Add(i);
            }
        var o = new JsonObject { ["id"] = id, ["texture"] = 0, ["vertices"] = positions, ["uvs"] = uvs, ["triangles"] = triangles };
        _drawables.Add(o);
        return new DrawableBuilder(o, vertices);
    }

    public MotionBuilder Motion(string name)
    {
        var m = new MotionBuilder(name);
        _motions.Add(m);
        return m;
    }

    /// <summary>The model file, its texture and its motions, read back once to check them.</summary>
    public ModelFiles Build()
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [Name + ".png"] = Page.ToPng() };
        var motions = new JsonArray();
        foreach (var m in _motions)
        {
            string file = $"motions/{m.Name}.motion.json";
            files[file] = m.ToBytes();
            motions.Add(file);
        }
        var root = new JsonObject
        {
            ["format"] = 1,
            ["pixelsPerUnit"] = PixelsPerUnit,
            ["textures"] = new JsonArray(Name + ".png"),
            ["parameters"] = _parameters.DeepClone(),
            ["parts"] = _parts.DeepClone(),
            ["deformers"] = _deformers.DeepClone(),
            ["drawables"] = _drawables.DeepClone(),
        };
        if (_eyeBlink.Count > 0) root["eyeBlink"] = new JsonArray(_eyeBlink.Select(x => (JsonNode)x).ToArray());
        if (_lipSync.Count > 0) root["lipSync"] = new JsonArray(_lipSync.Select(x => (JsonNode)x).ToArray());
        if (motions.Count > 0) root["motions"] = motions;
        if (DefaultMotion is not null) root["defaultMotion"] = DefaultMotion;
        var result = new ModelFiles(Name + ".model.json", Json(root), files);
        using (ModelData.Load(result).AsDisposable()) { }
        return result;
    }

    internal static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));

    internal static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode)Round(v)).ToArray());

    internal static float Round(float v, int digits = 3) => MathF.Round(v, digits);
}

/// <summary>Settings of one drawable being built.</summary>
public sealed class DrawableBuilder
{
    private readonly JsonObject _o;
    private readonly List<BuildVertex> _vertices;

    internal DrawableBuilder(JsonObject o, List<BuildVertex> vertices)
    {
        _o = o;
        _vertices = vertices;
    }

    public IReadOnlyList<BuildVertex> Vertices => _vertices;

    public DrawableBuilder InPart(string part) { _o["part"] = part; return this; }
    public DrawableBuilder InDeformer(string deformer) { _o["deformer"] = deformer; return this; }
    public DrawableBuilder Order(int order) { _o["order"] = order; return this; }
    public DrawableBuilder Opacity(float opacity) { _o["opacity"] = opacity; return this; }

    public DrawableBuilder Blend(ModelBlendMode mode)
    {
        _o["blend"] = mode switch { ModelBlendMode.Additive => "additive", ModelBlendMode.Multiply => "multiply", _ => "normal" };
        return this;
    }

    /// <summary>Shows only inside the shapes of <paramref name="maskers"/> (outside with <paramref name="invert"/>).</summary>
    public DrawableBuilder MaskedBy(IEnumerable<string> maskers, bool invert = false)
    {
        _o["masks"] = new JsonArray(maskers.Select(m => (JsonNode)m).ToArray());
        if (invert) _o["invertMask"] = true;
        return this;
    }

    public DrawableBuilder MaskedBy(params string[] maskers) => MaskedBy((IEnumerable<string>)maskers);

    /// <summary>Forms keyed on one parameter: vertex offsets (model pixels) and an opacity per key.</summary>
    public DrawableBuilder Keyed(string parameter, float[] keys, Func<int, BuildVertex, Vector2> offset, Func<int, float>? opacity = null)
    {
        var forms = new JsonArray();
        for (int k = 0; k < keys.Length; k++) forms.Add(Form(v => offset(k, v), opacity?.Invoke(k)));
        _o["keys"] = new JsonObject
        {
            ["parameters"] = new JsonArray(parameter),
            ["values"] = new JsonArray(ModelBuilder.Numbers(keys)),
            ["forms"] = forms,
        };
        _o.Remove("opacity");
        return this;
    }

    /// <summary>Forms keyed on two parameters (the first parameter's keys running fastest).</summary>
    public DrawableBuilder Keyed(string first, float[] firstKeys, string second, float[] secondKeys,
        Func<int, int, BuildVertex, Vector2> offset, Func<int, int, float>? opacity = null)
    {
        var forms = new JsonArray();
        for (int j = 0; j < secondKeys.Length; j++)
            for (int i = 0; i < firstKeys.Length; i++)
                forms.Add(Form(v => offset(i, j, v), opacity?.Invoke(i, j)));
        _o["keys"] = new JsonObject
        {
            ["parameters"] = new JsonArray(first, second),
            ["values"] = new JsonArray(ModelBuilder.Numbers(firstKeys), ModelBuilder.Numbers(secondKeys)),
            ["forms"] = forms,
        };
        _o.Remove("opacity");
        return this;
    }

    private JsonObject Form(Func<BuildVertex, Vector2> offset, float? opacity)
    {
        var offsets = new JsonArray();
        bool any = false;
        foreach (var v in _vertices)
        {
            var d = offset(v);
            any |= d != Vector2.Zero;
            offsets.Add(ModelBuilder.Round(d.X)); offsets.Add(ModelBuilder.Round(d.Y));
        }
        var form = new JsonObject();
        if (any) form["offsets"] = offsets;
        if (opacity is { } o) form["opacity"] = o;
        return form;
    }
}

/// <summary>Settings of one deformer being built.</summary>
public sealed class DeformerBuilder
{
    private readonly JsonObject _o;

    internal DeformerBuilder(JsonObject o) => _o = o;

    /// <summary>Forms (move in model pixels, turn in degrees, scale) keyed on one parameter.</summary>
    public DeformerBuilder Keyed(string parameter, float[] keys, Func<int, DeformerForm> form)
    {
        _o["keys"] = new JsonObject
        {
            ["parameters"] = new JsonArray(parameter),
            ["values"] = new JsonArray(ModelBuilder.Numbers(keys)),
            ["forms"] = new JsonArray(Enumerable.Range(0, keys.Length).Select(k => (JsonNode)Form(form(k))).ToArray()),
        };
        return this;
    }

    /// <summary>Forms keyed on two parameters (the first parameter's keys running fastest).</summary>
    public DeformerBuilder Keyed(string first, float[] firstKeys, string second, float[] secondKeys, Func<int, int, DeformerForm> form)
    {
        var forms = new JsonArray();
        for (int j = 0; j < secondKeys.Length; j++)
            for (int i = 0; i < firstKeys.Length; i++) forms.Add(Form(form(i, j)));
        _o["keys"] = new JsonObject
        {
            ["parameters"] = new JsonArray(first, second),
            ["values"] = new JsonArray(ModelBuilder.Numbers(firstKeys), ModelBuilder.Numbers(secondKeys)),
            ["forms"] = forms,
        };
        return this;
    }

    private static JsonObject Form(DeformerForm f) => new()
    {
        ["x"] = ModelBuilder.Round(f.X), ["y"] = ModelBuilder.Round(f.Y), ["angle"] = ModelBuilder.Round(f.Angle), ["scale"] = ModelBuilder.Round(f.Scale),
    };
}

/// <summary>A motion being built: parameter and part curves and the four motion events.</summary>
public sealed class MotionBuilder
{
    private readonly JsonArray _parameters = new(), _parts = new(), _events = new();
    private bool _loop;
    private float? _length;

    internal MotionBuilder(string name) => Name = name;

    public string Name { get; }

    public MotionBuilder Loop(bool loop = true) { _loop = loop; return this; }
    public MotionBuilder Length(float seconds) { _length = seconds; return this; }

    /// <summary>A parameter curve through (time, value) keys.</summary>
    public MotionBuilder Parameter(string id, string interpolation, params (float Time, float Value)[] keys)
    {
        _parameters.Add(Curve(id, interpolation, keys));
        return this;
    }

    public MotionBuilder Parameter(string id, params (float Time, float Value)[] keys) => Parameter(id, "linear", keys);

    /// <summary>A part opacity curve through (time, opacity) keys.</summary>
    public MotionBuilder Part(string id, string interpolation, params (float Time, float Value)[] keys)
    {
        _parts.Add(Curve(id, interpolation, keys));
        return this;
    }

    public MotionBuilder Part(string id, params (float Time, float Value)[] keys) => Part(id, "linear", keys);

    /// <summary>One of the four motion events ("LoopStart", "MotionEnd", "EmotionStart", "EmotionEnd").</summary>
    public MotionBuilder Event(float time, string name, string value = "")
    {
        _events.Add(new JsonObject { ["time"] = time, ["name"] = name, ["value"] = value });
        return this;
    }

    private static JsonObject Curve(string id, string interpolation, (float Time, float Value)[] keys) => new()
    {
        ["id"] = id,
        ["interpolation"] = interpolation,
        ["keys"] = new JsonArray(keys.Select(k => (JsonNode)ModelBuilder.Numbers(k.Time, k.Value)).ToArray()),
    };

    internal byte[] ToBytes()
    {
        var o = new JsonObject { ["name"] = Name, ["loop"] = _loop };
        if (_length is { } l) o["length"] = l;
        if (_parameters.Count > 0) o["parameters"] = _parameters.DeepClone();
        if (_parts.Count > 0) o["parts"] = _parts.DeepClone();
        if (_events.Count > 0) o["events"] = _events.DeepClone();
        return ModelBuilder.Json(o);
    }
}
