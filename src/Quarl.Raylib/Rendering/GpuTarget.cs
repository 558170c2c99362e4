using Raylib_cs;

namespace Quarl.Raylib;

/// <summary>The GPU side of a <see cref="RenderTexture"/>: a framebuffer, its colour texture and its depth(-stencil) buffer.</summary>
internal sealed unsafe class GpuTarget(RaylibRenderDevice owner, RenderTexture texture, uint framebuffer, uint colorTexture, uint depthBuffer) : IDisposable
{
    public readonly RaylibRenderDevice Owner = owner;
    public uint Framebuffer { get; private set; } = framebuffer;
    public uint ColorTexture { get; private set; } = colorTexture;
    public uint DepthBuffer { get; private set; } = depthBuffer;
    public readonly RenderTexture Texture = texture;
    public FilterMode Filter = (FilterMode)(-1);
    public TextureWrapMode Wrap = (TextureWrapMode)(-1);

    public void Dispose()
    {
        if (Framebuffer == 0) return;
        if (Owner.IsAlive)
        {
            Owner.OnTargetReleased(this);
            // Plain GL rather than rlgl's unload, which rebinds framebuffers and frees attachments on its own.
            uint fb = Framebuffer;
            Owner.Gl.DeleteFramebuffers(1, &fb);
            Rlgl.UnloadTexture(ColorTexture);
            if (DepthBuffer != 0)
            {
                uint rb = DepthBuffer;
                Owner.Gl.DeleteRenderbuffers(1, &rb);
            }
        }
        Framebuffer = ColorTexture = DepthBuffer = 0;
    }
}
