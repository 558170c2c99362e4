using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>
/// The renderer of one drawable of a <see cref="CharacterModel"/>, on its own object below the model's
/// drawables root. It draws the mesh the model last evaluated, in model space placed by its transform, with
/// the drawable's texture, blend mode and opacity (times the render controller's), clipped through the
/// model's mask texture when other drawables mask it.
/// </summary>
public sealed class ModelDrawable : Renderer
{
    [SerializedField] private string _id = string.Empty;
    private CharacterModel? _model;
    private int _index = -1;
    private UIVertex[] _vertices = [];
    private int[] _indices = [];
    private int _builtVersion = -1;
    private byte _builtAlpha;
    private MaterialPropertyBlock? _drawBlock;

    public string Id => _id;

    public CharacterModel? Model => _model is { IsDestroyed: false } m ? m : null;

    /// <summary>Position in the model's drawable list.</summary>
    public int Index => _index;

    /// <summary>The drawable's declaration.</summary>
    public ModelDrawableInfo? Info => Model?.Data is { } d && _index >= 0 && _index < d.Drawables.Count ? d.Drawables[_index] : null;

    /// <summary>The texture it samples.</summary>
    public Texture2D? Texture => Info is { } i && Model?.Data is { } d && i.Texture < d.Textures.Count ? d.Textures[i.Texture] : null;

    /// <summary>Opacity after its forms and parts, before the render controller's opacity.</summary>
    public float Opacity => Model is { Evaluator: { } e } ? e.Opacities[_index] : 0f;

    /// <summary>The opacity drawn: <see cref="Opacity"/> times the render controller's.</summary>
    public float RenderOpacity => Opacity * (Model?.RenderController?.Opacity ?? 1f);

    /// <summary>Whether anything of it shows (its drawn opacity is above 0).</summary>
    public bool IsVisible => RenderOpacity > 0f;

    /// <summary>Its place from the back (0) to the front in the model's draw order.</summary>
    public int RenderOrder { get; internal set; }

    /// <summary>The draw order the model file gives it.</summary>
    public int DrawOrder => Info?.DrawOrder ?? 0;

    public ModelBlendMode BlendMode => Info?.Blend ?? ModelBlendMode.Normal;

    /// <summary>The drawables that mask it.</summary>
    public IReadOnlyList<ModelDrawable> Masks => Model is { } m && Info is { } i ? i.MaskIndices.Select(x => m.Drawables[x]).ToArray() : [];

    /// <summary>Bumped each time its vertex positions change.</summary>
    public int MeshVersion => Model is { Evaluator: { } e } ? e.MeshVersions[_index] : 0;

    public int VertexCount => Info?.VertexCount ?? 0;

    /// <summary>Vertex <paramref name="i"/> after the last evaluation, in model space.</summary>
    public Vector2 GetVertexPosition(int i)
    {
        var e = Model?.Evaluator ?? throw new InvalidOperationException($"drawable {_id} belongs to no model");
        if ((uint)i >= (uint)VertexCount) throw new ArgumentOutOfRangeException(nameof(i));
        int at = e.VertexStart(_index) + i * 2;
        return new Vector2(e.Positions[at], e.Positions[at + 1]);
    }

    /// <summary>All vertex positions (x, y pairs) after the last evaluation, in model space.</summary>
    public ReadOnlySpan<float> VertexPositions => Model is { Evaluator: { } e } ? e.Positions.AsSpan(e.VertexStart(_index), e.VertexFloatCount(_index)) : default;

    /// <summary>The box of its vertices in its own space (model space, z 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (Model is not { Evaluator: { } e }) return default;
            var b = e.BoundsBox.AsSpan(_index * 4, 4);
            return Bounds.FromMinMax(new Vector3(b[0], b[1], 0), new Vector3(b[2], b[3], 0));
        }
    }

    public override Bounds Bounds => LocalBounds.Transform(Transform.LocalToWorld);

    protected override Material DefaultMaterial => ModelShaders.DefaultMaterial;

    protected override bool HasContent => Model is { Evaluator: not null } && _index >= 0 && IsVisible;

    internal void Link(CharacterModel model, int index, string id)
    {
        _model = model;
        _index = index;
        _id = id;
        _builtVersion = -1;
        var info = model.Data!.Drawables[index];
        _indices = info.TriangleIndices.ToArray();
        _vertices = new UIVertex[info.VertexCount];
        var uvs = info.VertexUvs;
        for (int v = 0; v < _vertices.Length; v++)
            _vertices[v] = new UIVertex(Vector3.Zero, new Color32(255, 255, 255, 255), new Vector2(uvs[v * 2], uvs[v * 2 + 1]));
    }

    /// <summary>The mesh as drawn: vertices in model space with the drawn opacity in their colour.</summary>
    public ReadOnlySpan<UIVertex> BuildVertices()
    {
        if (Model is not { Evaluator: { } e }) return default;
        int version = e.MeshVersions[_index];
        byte alpha = (byte)Math.Clamp(MathF.Round(RenderOpacity * 255f), 0f, 255f);
        if (version == _builtVersion && alpha == _builtAlpha) return _vertices;
        var p = e.Positions;
        int at = e.VertexStart(_index);
        var color = new Color32(255, 255, 255, alpha);
        for (int v = 0; v < _vertices.Length; v++)
        {
            ref var vx = ref _vertices[v];
            vx.Position = new Vector3(p[at + v * 2], p[at + v * 2 + 1], 0f);
            vx.Color = color;
        }
        _builtVersion = version;
        _builtAlpha = alpha;
        return _vertices;
    }

    /// <summary>The triangle list drawn (three vertex indices per triangle).</summary>
    public ReadOnlySpan<int> DrawIndices => _indices;

    protected override void Draw(RenderContext context)
    {
        if (Model is not { } model || Info is not { } info) return;
        var vertices = BuildVertices();
        var settings = context.SettingsFor(this, Texture, ModelShaders.DefaultMaterial);
        settings.Model = Transform.LocalToWorld;
        settings.Blend = ModelShaders.ToBlend(info.Blend);
        if (info.MaskIndices.Length > 0 && model.Masks.TryGetClip(_index, out var clipTexture, out var modelToClip))
        {
            var block = _drawBlock ??= new MaterialPropertyBlock();
            if (HasPropertyBlock) GetPropertyBlock(block);
            else block.Clear();
            var worldToModel = Matrix4x4.Invert(model.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
            block.SetTexture("_ClipTexture", clipTexture);
            block.SetMatrix("_ClipMatrix", worldToModel * modelToClip);
            block.SetFloat("_ClipMode", info.InvertMask ? 2f : 1f);
            settings.Properties = block;
        }
        context.Device.DrawMesh(vertices, _indices, settings);
    }
}
