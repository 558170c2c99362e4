namespace Quarl;

/// <summary>
/// A recorded blit: <paramref name="Source"/> drawn over the whole of the target (the destination)
/// with <paramref name="Shader"/>; <paramref name="UsedFallback"/> when the material's shader was refused.
/// </summary>
public sealed record BlitCommand(
    RenderTexture? Target,
    PixelRect Viewport,
    Texture Source,
    Material Material,
    Shader Shader,
    bool UsedFallback,
    IReadOnlyDictionary<string, MaterialProperty> Properties,
    BlendMode Blend)
    : RenderCommand(Target, Viewport);
