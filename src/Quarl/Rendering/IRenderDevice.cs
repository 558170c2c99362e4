using System.Numerics;

namespace Quarl;

/// <summary>
/// The GPU as the engine sees it: meshes of <see cref="UIVertex"/> drawn with a texture and a material
/// into the screen or a render texture. Coordinates: vertices go through the draw's model matrix, then
/// <see cref="SetViewProjection"/>'s matrices (System.Numerics row-vector order: model * view * projection)
/// into clip space, whose y grows upwards; the viewport and scissor are in target pixels from the
/// bottom-left corner. Texture coordinates (0,0) address the bottom-left of every texture, uploaded images
/// and render textures alike. Work may be batched until <see cref="Flush"/> or a state change.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Width of the screen's drawable area in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Height of the screen's drawable area in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>The texture draws go into, or null for the screen.</summary>
    RenderTexture? Target { get; }

    /// <summary>The part of the target that clip space maps to.</summary>
    PixelRect Viewport { get; }

    /// <summary>The material drawn with when a draw names none or its shader cannot be used.</summary>
    Material DefaultMaterial { get; }

    /// <summary>Makes the GPU side of a render texture now (it is otherwise made on first use).</summary>
    void CreateTarget(RenderTexture texture);

    /// <summary>Sends later draws into <paramref name="target"/> (null: the screen); the viewport becomes the whole target.</summary>
    void SetTarget(RenderTexture? target);

    /// <summary>Limits later draws and clears to part of the target.</summary>
    void SetViewport(PixelRect viewport);

    /// <summary>The camera (or canvas) matrices for later draws.</summary>
    void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection);

    /// <summary>Clears the viewport's part of the chosen buffers.</summary>
    void Clear(ClearTargets what, Color color, float depth = 1f, byte stencil = 0);

    /// <summary>
    /// Draws triangles: every three entries of <paramref name="indices"/> name vertices of
    /// <paramref name="vertices"/>. The data is copied before the call returns.
    /// </summary>
    void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen)
    /// through <paramref name="material"/> (null: a plain copy); the source is bound as "_MainTex".
    /// <paramref name="blend"/> Opaque replaces the destination; another mode draws over what it holds.
    /// Target, viewport and matrices are as before afterwards.
    /// </summary>
    void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque);

    /// <summary>Copies what the current target holds so far into <paramref name="destination"/> (for shaders that sample what is behind them).</summary>
    void CopyTargetTo(RenderTexture destination);

    /// <summary>
    /// Reads <paramref name="area"/> of the current target into <paramref name="destination"/> at
    /// (<paramref name="destX"/>, <paramref name="destY"/>), both measured from the bottom-left, then applies it.
    /// </summary>
    void ReadPixels(PixelRect area, Texture2D destination, int destX = 0, int destY = 0);

    /// <summary>Sends batched work to the GPU.</summary>
    void Flush();
}
