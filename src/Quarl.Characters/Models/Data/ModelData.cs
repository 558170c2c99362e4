using Quarl.Animation;

namespace Quarl.Characters.Models;

/// <summary>
/// A character model as read from its files: parameters, parts, deformers, drawables, textures and motions.
/// Shared by every <see cref="CharacterModel"/> made from it; nothing in it changes while models play.
/// </summary>
/// <remarks>
/// The model file (JSON, our own format):
/// <code>
/// { "format": 1, "pixelsPerUnit": 100,
///   "textures": ["face.png"],
///   "parameters": [{"id", "min", "max", "default"}],
///   "parts": [{"id", "opacity"?, "parent"?}],
///   "deformers": [{"id", "parent"?, "origin": [x, y], "keys"?: GRID, "x"?, "y"?, "angle"?, "scale"?}],
///   "drawables": [{"id", "part"?, "deformer"?, "texture", "order"?, "blend"?: "normal"|"additive"|"multiply",
///                  "masks"?: [drawable ids], "invertMask"?, "vertices": [x, y, ...], "uvs": [u, v, ...],
///                  "triangles": [...], "opacity"?, "keys"?: GRID}],
///   "eyeBlink"?: [parameter ids], "lipSync"?: [parameter ids],
///   "motions"?: ["motions/idle.motion.json"], "defaultMotion"?: name }
/// GRID = {"parameters": [one or two ids], "values": [[key values] per parameter],
///         "forms": [{"offsets"?: [dx, dy per vertex], "opacity"?} for drawables | {"x","y","angle","scale"} for deformers]}
/// </code>
/// Positions are in pixels with y up, divided by "pixelsPerUnit" into world units. Parents (parts, deformers)
/// come before their children. See <see cref="MotionReader"/> for motion files.
/// </remarks>
public sealed class ModelData : EngineObject
{
    private readonly Dictionary<string, int> _parameterIndex;
    private readonly Dictionary<string, int> _partIndex;
    private readonly Dictionary<string, int> _drawableIndex;

    internal ModelData(string name, string fileName, float pixelsPerUnit, ModelParameterInfo[] parameters, ModelPartInfo[] parts,
        ModelDeformerInfo[] deformers, ModelDrawableInfo[] drawables, string[] eyeBlink, string[] lipSync) : base(name)
    {
        FileName = fileName;
        PixelsPerUnit = pixelsPerUnit;
        Parameters = parameters;
        Parts = parts;
        Deformers = deformers;
        Drawables = drawables;
        EyeBlinkParameters = eyeBlink;
        LipSyncParameters = lipSync;
        _parameterIndex = Index(parameters.Select(p => p.Id));
        _partIndex = Index(parts.Select(p => p.Id));
        _drawableIndex = Index(drawables.Select(d => d.Id));
        RenderOrder = drawables.Select((d, i) => (d, i)).OrderBy(x => x.d.DrawOrder).ThenBy(x => x.i).Select(x => x.i).ToArray();
        TotalVertexCount = drawables.Sum(d => d.VertexCount);
    }

    private static Dictionary<string, int> Index(IEnumerable<string> ids)
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var id in ids) d.TryAdd(id, d.Count);
        return d;
    }

    /// <summary>The model file the data came from.</summary>
    public string FileName { get; }

    /// <summary>Pixels of the model file per world unit.</summary>
    public float PixelsPerUnit { get; }

    public IReadOnlyList<ModelParameterInfo> Parameters { get; }
    public IReadOnlyList<ModelPartInfo> Parts { get; }
    public IReadOnlyList<ModelDeformerInfo> Deformers { get; }
    public IReadOnlyList<ModelDrawableInfo> Drawables { get; }

    /// <summary>Drawable indices from the back one to the front one.</summary>
    public IReadOnlyList<int> RenderOrder { get; }

    public int TotalVertexCount { get; }

    /// <summary>The textures drawables name by index.</summary>
    public IReadOnlyList<Texture2D> Textures { get; internal set; } = [];

    /// <summary>The motions, as clips whose curves drive "Parameters/{id}" and "Parts/{id}".</summary>
    public IReadOnlyList<AnimationClip> Motions { get; internal set; } = [];

    /// <summary>A controller with one state per motion (named after it), or null for a model without motions.</summary>
    public AnimatorController? MotionController { get; internal set; }

    /// <summary>Parameters the eye-blink controller drives.</summary>
    public IReadOnlyList<string> EyeBlinkParameters { get; }

    /// <summary>Parameters the mouth controller drives.</summary>
    public IReadOnlyList<string> LipSyncParameters { get; }

    public int FindParameter(string id) => _parameterIndex.TryGetValue(id, out int i) ? i : -1;
    public int FindPart(string id) => _partIndex.TryGetValue(id, out int i) ? i : -1;
    public int FindDrawable(string id) => _drawableIndex.TryGetValue(id, out int i) ? i : -1;

    internal Dictionary<string, int> ParameterIndex => _parameterIndex;

    private ModelLayout? _layout;

    /// <summary>The drawables laid out for evaluation, made on first use and shared by every instance.</summary>
    internal ModelLayout Layout
    {
        get
        {
            if (_layout is { } l) return l;
            var made = new ModelLayout(this);
            return Interlocked.CompareExchange(ref _layout, made, null) ?? made;
        }
    }
    internal Dictionary<string, int> PartIndex => _partIndex;

    /// <summary>Reads a model from its files; any fault is a <see cref="CharacterDataException"/> naming the file and place.</summary>
    public static ModelData Load(ModelFiles files, string? name = null) => ModelReader.Read(files, name);

    protected override void OnMarkedDestroyed()
    {
        foreach (var t in Textures) if (!t.IsDestroyed) DestroyImmediate(t);
        foreach (var m in Motions) if (!m.IsDestroyed) DestroyImmediate(m);
        if (MotionController is { IsDestroyed: false } c) DestroyImmediate(c);
    }
}
