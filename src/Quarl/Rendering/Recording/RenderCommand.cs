namespace Quarl;

/// <summary>One thing a <see cref="RecordingRenderDevice"/> was asked to do, with the target and viewport it applied to.</summary>
public abstract record RenderCommand(RenderTexture? Target, PixelRect Viewport);
