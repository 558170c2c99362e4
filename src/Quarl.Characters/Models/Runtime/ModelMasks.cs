using System.Numerics;

namespace Quarl.Characters.Models;

/// <summary>
/// The mask textures of one model instance: one per distinct set of masking drawables. Before the cameras
/// draw, the shapes of each set are drawn (white, with their textures' alpha) into its texture over the box
/// they cover; a masked drawable then samples that texture at its own place.
/// </summary>
internal sealed class ModelMasks : IDisposable
{
    private sealed class Group(int[] maskers)
    {
        public readonly int[] Maskers = maskers;
        public RenderTexture? Texture;
        public Matrix4x4 ModelToClip = Matrix4x4.Identity;
        public bool Drawn;
    }

    private readonly Group[] _groups;
    private readonly int[] _groupOf;
    private UIVertex[] _scratch = [];

    public ModelMasks(ModelData data)
    {
        var groups = new List<Group>();
        _groupOf = new int[data.Drawables.Count];
        Array.Fill(_groupOf, -1);
        for (int d = 0; d < data.Drawables.Count; d++)
        {
            var masks = data.Drawables[d].MaskIndices;
            if (masks.Length == 0) continue;
            var sorted = masks.Order().ToArray();
            int g = groups.FindIndex(x => x.Maskers.AsSpan().SequenceEqual(sorted));
            if (g < 0) { g = groups.Count; groups.Add(new Group(sorted)); }
            _groupOf[d] = g;
        }
        _groups = groups.ToArray();
    }

    /// <summary>Number of distinct mask textures the model needs.</summary>
    public int GroupCount => _groups.Length;

    /// <summary>Side of each mask texture in pixels.</summary>
    public int TextureSize { get; set; } = 256;

    /// <summary>The mask texture of a masked drawable and the matrix from model space into it; false before it was drawn.</summary>
    public bool TryGetClip(int drawable, out RenderTexture texture, out Matrix4x4 modelToClip)
    {
        int g = _groupOf[drawable];
        if (g >= 0 && _groups[g] is { Drawn: true, Texture: { IsDestroyed: false } t } group)
        {
            texture = t;
            modelToClip = group.ModelToClip;
            return true;
        }
        texture = null!;
        modelToClip = Matrix4x4.Identity;
        return false;
    }

    /// <summary>Draws every mask texture from the drawables' current shapes.</summary>
    public void Render(IRenderDevice device, CharacterModel model)
    {
        if (_groups.Length == 0 || model.Evaluator is not { } e || model.Data is not { } data) return;
        foreach (var group in _groups)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (int m in group.Maskers)
            {
                var b = e.BoundsBox.AsSpan(m * 4, 4);
                minX = MathF.Min(minX, b[0]); minY = MathF.Min(minY, b[1]);
                maxX = MathF.Max(maxX, b[2]); maxY = MathF.Max(maxY, b[3]);
            }
            // A margin keeps the masks' edges off the texture's border, where sampling clamps.
            float w = MathF.Max(maxX - minX, 1e-4f), h = MathF.Max(maxY - minY, 1e-4f);
            minX -= w * 0.02f; maxX += w * 0.02f; minY -= h * 0.02f; maxY += h * 0.02f;
            w = maxX - minX; h = maxY - minY;

            if (group.Texture is not { IsDestroyed: false } || group.Texture.Width != TextureSize)
            {
                if (group.Texture is { IsDestroyed: false } old) EngineObject.DestroyImmediate(old);
                group.Texture = new RenderTexture(TextureSize, TextureSize, 0, RenderTextureFormat.Argb32, $"{model.SceneObject.Name} mask");
            }
            device.SetTarget(group.Texture);
            device.Clear(ClearTargets.All, Color.Clear);
            device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.CreateOrthographicOffCenter(minX, maxX, minY, maxY, -1f, 1f));
            foreach (int m in group.Maskers)
            {
                var info = data.Drawables[m];
                int n = info.VertexCount;
                if (_scratch.Length < n) _scratch = new UIVertex[Math.Max(n, _scratch.Length * 2)];
                int at = e.VertexStart(m);
                var uvs = info.VertexUvs;
                var white = new Color32(255, 255, 255, 255);
                for (int v = 0; v < n; v++)
                    _scratch[v] = new UIVertex(new Vector3(e.Positions[at + v * 2], e.Positions[at + v * 2 + 1], 0f), white, new Vector2(uvs[v * 2], uvs[v * 2 + 1]));
                var texture = info.Texture < data.Textures.Count ? data.Textures[info.Texture] : null;
                device.DrawMesh(_scratch.AsSpan(0, n), info.TriangleIndices, new DrawSettings(texture) { Blend = BlendMode.Alpha });
            }
            device.Flush();
            group.ModelToClip = Matrix4x4.CreateScale(1f / w, 1f / h, 1f) * Matrix4x4.CreateTranslation(-minX / w, -minY / h, 0f);
            group.Drawn = true;
        }
        device.SetTarget(null);
    }

    public void Dispose()
    {
        foreach (var g in _groups)
        {
            if (g.Texture is { IsDestroyed: false } t) EngineObject.DestroyImmediate(t);
            g.Texture = null;
            g.Drawn = false;
        }
    }
}
