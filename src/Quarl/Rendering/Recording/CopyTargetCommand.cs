namespace Quarl;

/// <summary>A recorded copy of the current target into <paramref name="Destination"/> (null: the device's own grab texture).</summary>
public sealed record CopyTargetCommand(RenderTexture? Target, PixelRect Viewport, RenderTexture? Destination)
    : RenderCommand(Target, Viewport);
