using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// One draw call of a canvas: triangles of UI vertices with one texture, one material, one clip
/// rectangle and one stencil state. Vertex positions are in world space (screen pixels, y up, for an
/// overlay canvas); the canvas gives the view-projection. The arrays are reused between rebuilds, so
/// only the first <see cref="VertexCount"/> and <see cref="IndexCount"/> entries count.
/// </summary>
public sealed class UIDrawBatch
{
    /// <summary>
    /// The most vertices one batch holds: what one draw call with 16-bit indices can address. A canvas
    /// starts another batch rather than pass it.
    /// </summary>
    public const int MaxVertices = 65536;

    internal UIVertex[] VertexBuffer = new UIVertex[64];
    internal int[] IndexBuffer = new int[96];

    public int VertexCount { get; internal set; }
    public int IndexCount { get; internal set; }
    public ReadOnlySpan<UIVertex> Vertices => VertexBuffer.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => IndexBuffer.AsSpan(0, IndexCount);

    /// <summary>The texture sampled through uv0, or null for plain white.</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>The material (shader and uniforms), or null for the default UI material.</summary>
    public Material? Material { get; internal set; }

    /// <summary>Whether <see cref="ClipRect"/> applies (a scissor in screen pixels, y up).</summary>
    public bool HasClipRect { get; internal set; }
    public Rect ClipRect { get; internal set; }

    public UIStencilMode StencilMode { get; internal set; }
    public int StencilRef { get; internal set; }

    /// <summary>False for a mask drawn only into the stencil (its graphic hidden).</summary>
    public bool WritesColor { get; internal set; } = true;

    /// <summary>Changes whenever the content changes, so a renderer may keep uploaded buffers while it stays the same.</summary>
    public int Version { get; internal set; }

    internal void Reset()
    {
        VertexCount = 0;
        IndexCount = 0;
        Texture = null;
        Material = null;
        HasClipRect = false;
        ClipRect = default;
        StencilMode = UIStencilMode.Off;
        StencilRef = 0;
        WritesColor = true;
    }

    internal void EnsureRoom(int vertices, int indices)
    {
        if (VertexCount + vertices > VertexBuffer.Length)
            Array.Resize(ref VertexBuffer, Math.Max(VertexBuffer.Length * 2, VertexCount + vertices));
        if (IndexCount + indices > IndexBuffer.Length)
            Array.Resize(ref IndexBuffer, Math.Max(IndexBuffer.Length * 2, IndexCount + indices));
    }

    public override string ToString() =>
        $"batch({VertexCount} vertices, {IndexCount / 3} triangles, texture {Texture?.Name ?? "none"}, clip {(HasClipRect ? ClipRect.ToString() : "none")}, stencil {StencilMode} {StencilRef})";
}
