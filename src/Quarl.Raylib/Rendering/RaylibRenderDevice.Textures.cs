/*
 * Keeps the GPU copies of textures and render targets in step with their engine objects. TextureId
 * is the way in for sampling: it sends a Texture2D through EnsureUploaded and a RenderTexture
 * through EnsureTarget, then lets ApplySampling bring filter and wrap up to date. The GPU object
 * is kept in the texture's GpuResource and reused while it belongs to this device. EnsureTarget
 * also serves the code that draws into a target, and OnTargetReleased moves the device off a
 * target that goes away.
 */
using Raylib_cs;

namespace Quarl.Raylib;

public sealed unsafe partial class RaylibRenderDevice
{
    private const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int FilterNearest = 0x2600, FilterLinear = 0x2601;
    private const int WrapRepeat = 0x2901, WrapClamp = 0x812F, WrapMirror = 0x8370;

    /// <summary>
    /// Builds the GPU objects ahead of the first draw; calling it again for a target that already
    /// has them on this device does nothing.
    /// </summary>
    public void CreateTarget(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new InvalidOperationException($"[Render] render texture {texture.Name} is destroyed");
        EnsureTarget(texture);
    }

    /// <summary>The GL texture to sample for <paramref name="texture"/>: uploaded or refreshed as needed; white for none.</summary>
    private uint TextureId(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return _whiteTexture;
            // A destroyed texture is sampled as white without an error, so a material may outlive
            // its textures.
            case { IsDestroyed: true }:
                return _whiteTexture;
            case Texture2D t2:
                var gpu = EnsureUploaded(t2);
                ApplySampling(gpu.Id, t2, ref gpu.Filter, ref gpu.Wrap);
                return gpu.Id;
            case RenderTexture rt:
                var target = EnsureTarget(rt);
                ApplySampling(target.ColorTexture, rt, ref target.Filter, ref target.Wrap);
                return target.ColorTexture;
            default:
                RenderLog.ErrorOnce(texture, "kind", $"texture \"{texture.Name}\" is a {texture.GetType().Name}, which this device cannot draw; white is drawn instead");
                return _whiteTexture;
        }
    }

    private GpuTexture EnsureUploaded(Texture2D texture)
    {
        // The size must match because UpdateTexture writes into the existing storage. A changed
        // version alone refreshes the pixels under the same id; a changed size or another owner
        // leads to a new texture.
        if (texture.GpuResource is GpuTexture gpu && gpu.Owner == this && gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            if (gpu.Version != texture.Version)
            {
                fixed (Color32* p = BottomUp(texture)) Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
                gpu.Version = texture.Version;
            }
            return gpu;
        }
        // Whatever was held before, such as a texture of the old size, is released before the new
        // upload.
        texture.GpuResource?.Dispose();
        uint id;
        fixed (Color32* p = BottomUp(texture)) id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"[Render] the GPU refused texture {texture.Name} ({texture.Width}x{texture.Height})");
        var made = new GpuTexture(this, id, texture.Width, texture.Height) { Version = texture.Version };
        texture.GpuResource = made;
        return made;
    }

    /// <summary>
    /// Shared by all uploads and grown when needed, never shrunk. Its contents last until the next
    /// BottomUp call, so a result must be used at once.
    /// </summary>
    private Color32[] _staging = [];

    // GL's first row is the bottom one; Texture2D keeps its top row first.
    private Color32[] BottomUp(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        if (_staging.Length < w * h) _staging = new Color32[w * h];
        var src = texture.Pixels;
        // With h = 3, source row 2 goes to staging row 0, row 1 stays in the middle and row 0 goes
        // to row 2.
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(_staging.AsSpan(y * w, w));
        // The array can be longer than w * h after a larger upload; callers pass the size along,
        // so the old tail is not read.
        return _staging;
    }

    /// <summary>
    /// The two references are the values last applied to this GL texture. Comparing against them
    /// skips GL calls when nothing changed, so they must be updated together with the GL state.
    /// </summary>
    private static void ApplySampling(uint id, Texture texture, ref FilterMode filter, ref TextureWrapMode wrap)
    {
        if (filter != texture.FilterMode)
        {
            filter = texture.FilterMode;
            // Each filter mode other than Point is linear. Textures are loaded with one mip level,
            // so the minifying filter must not be one that needs mipmaps.
            int f = filter == FilterMode.Point ? FilterNearest : FilterLinear;
            Rlgl.TextureParameters(id, TextureMagFilter, f);
            Rlgl.TextureParameters(id, TextureMinFilter, f);
        }
        if (wrap != texture.WrapMode)
        {
            wrap = texture.WrapMode;
            int w = wrap switch { TextureWrapMode.Repeat => WrapRepeat, TextureWrapMode.Mirror => WrapMirror, _ => WrapClamp };
            Rlgl.TextureParameters(id, TextureWrapS, w);
            Rlgl.TextureParameters(id, TextureWrapT, w);
        }
    }

    private GpuTarget EnsureTarget(RenderTexture texture)
    {
        // GPU objects of an earlier window's context are gone with it: only this device's count.
        if (texture.GpuResource is GpuTarget existing && existing.Owner == this && existing.Framebuffer != 0) return existing;
        int w = texture.Width, h = texture.Height;
        // Read before any GL object is made, because the steps below change both the bound
        // framebuffer and the viewport.
        int boundFramebuffer;
        var viewport = stackalloc int[4];
        Gl.GetIntegerv(GlFunctions.GL_FRAMEBUFFER_BINDING, &boundFramebuffer);
        Gl.GetIntegerv(GlFunctions.GL_VIEWPORT, viewport);
        texture.GpuResource?.Dispose();
        uint fbo = Rlgl.LoadFramebuffer();
        uint color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth = 0;
        // The renderbuffer attachment, the completeness check and the clear below act on the bound
        // framebuffer.
        Gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, fbo);
        if (texture.DepthBits > 0)
        {
            Gl.GenRenderbuffers(1, &depth);
            Gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, depth);
            // The storage format and the attachment point below must agree: the packed depth and
            // stencil format goes with the combined attachment, the plain one with depth alone.
            Gl.RenderbufferStorage(GlFunctions.GL_RENDERBUFFER, texture.HasStencil ? GlFunctions.GL_DEPTH24_STENCIL8 : GlFunctions.GL_DEPTH_COMPONENT16, w, h);
            Gl.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, 0);
            Gl.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER,
                texture.HasStencil ? GlFunctions.GL_DEPTH_STENCIL_ATTACHMENT : GlFunctions.GL_DEPTH_ATTACHMENT, GlFunctions.GL_RENDERBUFFER, depth);
        }
        uint status = Gl.CheckFramebufferStatus(GlFunctions.GL_FRAMEBUFFER);
        if (status != GlFunctions.GL_FRAMEBUFFER_COMPLETE)
        {
            // The earlier framebuffer is bound again before the new objects are deleted, so a
            // failure leaves no objects behind. The viewport has not been touched yet.
            Gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, (uint)boundFramebuffer);
            Gl.DeleteFramebuffers(1, &fbo);
            Rlgl.UnloadTexture(color);
            if (depth != 0) Gl.DeleteRenderbuffers(1, &depth);
            throw new InvalidOperationException($"[Render] render texture {texture.Name} ({w}x{h}, depth {texture.DepthBits}) is not a complete framebuffer (status 0x{status:X})");
        }
        // A new texture starts transparent black rather than with whatever the GPU memory held.
        Rlgl.Viewport(0, 0, w, h);
        // A clear obeys the scissor rectangle and the write masks, so settings left from an
        // earlier draw could leave parts of the new target uncleared.
        Rlgl.DisableScissorTest();
        Gl.ColorMask(1, 1, 1, 1);
        Gl.DepthMask(1);
        Gl.StencilMask(0xFF);
        Gl.ClearColor(0, 0, 0, 0);
        Gl.ClearDepth(1);
        Gl.ClearStencil(0);
        Gl.Clear(GlFunctions.GL_COLOR_BUFFER_BIT | GlFunctions.GL_DEPTH_BUFFER_BIT | GlFunctions.GL_STENCIL_BUFFER_BIT);
        var gpu = new GpuTarget(this, texture, fbo, color, depth);
        texture.GpuResource = gpu;
        // Making a target can happen in the middle of a draw (a texture sampled for the first time): put back what was bound.
        Gl.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, (uint)boundFramebuffer);
        Rlgl.Viewport(viewport[0], viewport[1], viewport[2], viewport[3]);
        return gpu;
    }

    /// <summary>
    /// Changes device state only when the released target is the current one, and deletes no GL
    /// objects itself.
    /// </summary>
    internal void OnTargetReleased(GpuTarget target)
    {
        if (ReferenceEquals(_target, target.Texture))
        {
            // Drawing into a freed framebuffer would fail: what is batched for it is dropped, later draws go to the screen.
            _vertexCount = _indexCount = 0;
            _target = null;
            _viewport = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
            Rlgl.DisableFramebuffer();
        }
    }
}
