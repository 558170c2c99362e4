using System.Numerics;
using Quarl;

namespace Benchmarks.UI;

/// <summary>
/// A render device that only walks what it is given (sums vertex positions and counts indices), so a
/// benchmark sees the CPU cost of producing and handing over draws without any GPU or copying.
/// </summary>
internal sealed class DrawCountingDevice : IRenderDevice
{
    public int ScreenWidth => 1280;
    public int ScreenHeight => 720;
    public RenderTexture? Target => null;
    public PixelRect Viewport { get; private set; } = new(0, 0, 1280, 720);
    public Material DefaultMaterial { get; } = new(StandardShaders.Default, "bench default");
    public int Draws;
    public long Indices;
    public float Checksum;

    public void CreateTarget(RenderTexture texture) { }
    public void SetTarget(RenderTexture? target) { }
    public void SetViewport(PixelRect viewport) => Viewport = viewport;
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) { }
    public void Clear(ClearTargets what, Color color, float depth = 1, byte stencil = 0) { }

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        Draws++;
        Indices += indices.Length;
        // Touch the data the way an upload would read it.
        if (vertices.Length > 0) Checksum += vertices[0].Position.X + vertices[^1].Position.Y;
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque) { }
    public void CopyTargetTo(RenderTexture destination) { }
    public void ReadPixels(PixelRect area, Texture2D destination, int destX = 0, int destY = 0) { }
    public void Flush() { }
}
