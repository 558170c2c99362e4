namespace Quarl;

/// <summary>A recorded clear of the viewport's part of some buffers.</summary>
public sealed record ClearCommand(RenderTexture? Target, PixelRect Viewport, ClearTargets What, Color Color, float Depth, byte Stencil)
    : RenderCommand(Target, Viewport);
