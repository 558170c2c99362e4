/*
 * Gathers meshes into one pending batch, draws it with a single GL call, and builds blits, target
 * copies and pixel reads on top of that. DrawMesh adds a mesh to the batch if its settings match
 * and it fits, and otherwise sends the batch out through Flush first. The pending batch is meant
 * for the current target, so Blit, CopyTargetTo and ReadPixels flush before they switch or read
 * it. Flush, CopyTargetTo and ReadPixels end with RestoreRaylibState, because raylib draws in the
 * same context.
 */
using System.Numerics;
using Raylib_cs;

namespace Quarl.Raylib;

public sealed unsafe partial class RaylibRenderDevice
{
    /// <summary>
    /// Queues a triangle list. The arguments are checked before the batch is touched, so a call
    /// rejected for them leaves the draws already queued as they were.
    /// </summary>
    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        if (indices.Length == 0) return;
        if (vertices.Length > MaxVertices || indices.Length > MaxIndices)
            throw new ArgumentException($"a mesh of {vertices.Length} vertices and {indices.Length} indices exceeds one batch ({MaxVertices} vertices, {MaxIndices} indices); split it", nameof(vertices));
        // The cast to uint covers both ends of the range in one test: -1 becomes 4294967295, which
        // is above any vertex count.
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {vertices.Length} vertices");

        // A batch is one draw call with one set of state, so a change of settings or a lack of
        // room for either vertices or indices ends it.
        if (_indexCount > 0 && (!SameBatch(settings) || _vertexCount + vertices.Length > MaxVertices || _indexCount + indices.Length > MaxIndices))
            Flush();
        if (_indexCount == 0)
        {
            // The first mesh decides the settings for the whole batch. Model is cleared because it
            // is applied to the positions below, which lets meshes with different transforms share
            // a draw.
            _batch = settings;
            _batch.Model = null;
            _batchMaterialVersion = settings.Material?.Version ?? 0;
            _batchBlockVersion = settings.Properties?.Version ?? 0;
        }

        int baseVertex = _vertexCount;
        var dest = _vertices.AsSpan(baseVertex, vertices.Length);
        vertices.CopyTo(dest);
        if (settings.Model is { } m && !m.IsIdentity)
            for (int i = 0; i < dest.Length; i++) dest[i].Position = Vector3.Transform(dest[i].Position, m);
        // Indices arrive relative to their own mesh and are shifted to where its vertices landed:
        // with 4 vertices queued, 0, 1, 2 become 4, 5, 6. They are stored as 16 bits, so
        // MaxVertices must not exceed 65536.
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount + i] = (ushort)(indices[i] + baseVertex);
        _vertexCount += vertices.Length;
        _indexCount += indices.Length;

        // A shader that samples what is behind it must see every draw before it, so it never shares a batch.
        if (ProgramFor(settings.Material is { IsDestroyed: false } drawn ? drawn : DefaultMaterial).UsesGrab) Flush();
    }

    /// <summary>
    /// Materials and property blocks can change while the reference stays the same, so their
    /// versions are compared too; null counts as version 0. A new DrawSettings field that affects
    /// GL state must be added here, or draws that differ in it would be merged. Model is left out
    /// on purpose, being already applied to the vertices.
    /// </summary>
    private bool SameBatch(in DrawSettings s) =>
        ReferenceEquals(s.Texture, _batch.Texture)
        && ReferenceEquals(s.Material, _batch.Material) && (s.Material?.Version ?? 0) == _batchMaterialVersion
        && ReferenceEquals(s.Properties, _batch.Properties) && (s.Properties?.Version ?? 0) == _batchBlockVersion
        && s.Scissor == _batch.Scissor && s.Stencil == _batch.Stencil && s.Blend == _batch.Blend
        && s.SkipColorWrite == _batch.SkipColorWrite && s.DepthTest == _batch.DepthTest;

    /// <summary>
    /// Draws the pending batch into the current target and empties it. With nothing queued, or once
    /// the device is no longer alive, it returns without touching GL.
    /// </summary>
    public void Flush()
    {
        if (_indexCount == 0 || !IsAlive) return;
        // Whatever raylib itself queued (shapes drawn by the host) was asked for first, so it is drawn first,
        // into the screen with the state raylib expects.
        RestoreRaylibState();
        Rlgl.DrawRenderBatchActive();
        BindTargetAndViewport();

        // The material may have been destroyed since the mesh was queued, and its shader may have
        // failed to build; the default material and the default program stand in, so the mesh is
        // still drawn.
        var material = _batch.Material is { } m && !m.IsDestroyed ? m : DefaultMaterial;
        var program = ProgramFor(material);
        if (program.Failure is not null) program = _defaultProgram;
        // Runs before the uniforms are applied, because GrabTarget leaves texture unit 0 with
        // nothing bound.
        if (program.UsesGrab) GrabTarget();

        Gl.UseProgram(program.Id);
        ApplyUniforms(program, material, _batch.Properties, _batch.Texture);
        ApplyRasterState(_batch);

        // The vertex array comes first because GL stores the index buffer binding in it. Only the
        // filled part of each array is uploaded.
        Rlgl.EnableVertexArray(_vao);
        fixed (UIVertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo, v, _vertexCount * sizeof(UIVertex), 0);
        fixed (ushort* ix = _indices) Rlgl.UpdateVertexBufferElements(_ibo, ix, _indexCount * sizeof(ushort), 0);
        Gl.DrawElements(GlFunctions.GL_TRIANGLES, _indexCount, GlFunctions.GL_UNSIGNED_SHORT, null);
        Rlgl.DisableVertexArray();
        DrawCallCount++;

        _vertexCount = 0;
        _indexCount = 0;
        // Between our operations GL is left as raylib expects it (the screen bound, plain blending).
        RestoreRaylibState();
    }

    /// <summary>
    /// Sets each state explicitly, on or off, so that nothing left by the previous draw or by
    /// raylib carries over.
    /// </summary>
    private void ApplyRasterState(in DrawSettings s)
    {
        if (s.Scissor is { } r)
        {
            Rlgl.EnableScissorTest();
            // GL rejects a negative width or height and keeps the old rectangle, so those become
            // 0, which clips everything away.
            Rlgl.Scissor(r.X, r.Y, Math.Max(0, r.Width), Math.Max(0, r.Height));
        }
        else Rlgl.DisableScissorTest();

        if (s.Stencil.Enabled)
        {
            Gl.Enable(GlFunctions.GL_STENCIL_TEST);
            Gl.StencilFunc(GlCompare(s.Stencil.Compare), s.Stencil.Reference, s.Stencil.ReadMask);
            // The stencil value changes only where the pixel passes both the stencil and the depth
            // test.
            Gl.StencilOp(GlFunctions.GL_KEEP, GlFunctions.GL_KEEP, GlStencilOp(s.Stencil.PassOperation));
            Gl.StencilMask(s.Stencil.WriteMask);
        }
        else Gl.Disable(GlFunctions.GL_STENCIL_TEST);

        // Switches off colour and alpha writes only; stencil and depth are still written, so a
        // mesh can mark a mask without being seen.
        byte colour = s.SkipColorWrite ? (byte)0 : (byte)1;
        Gl.ColorMask(colour, colour, colour, colour);

        if (s.DepthTest)
        {
            Gl.Enable(GlFunctions.GL_DEPTH_TEST);
            // Equal depth passes, so of two meshes in the same plane the later one shows. When the
            // test is disabled GL writes no depth either.
            Gl.DepthFunc(GlFunctions.GL_LEQUAL);
            Gl.DepthMask(1);
        }
        else Gl.Disable(GlFunctions.GL_DEPTH_TEST);

        Gl.Disable(GlFunctions.GL_CULL_FACE);
        Gl.Enable(GlFunctions.GL_BLEND);
        Gl.BlendEquation(GlFunctions.GL_FUNC_ADD);
        const uint one = GlFunctions.GL_ONE, zero = GlFunctions.GL_ZERO, sa = GlFunctions.GL_SRC_ALPHA, isa = GlFunctions.GL_ONE_MINUS_SRC_ALPHA;
        // The first two factors are for colour, the last two for alpha. Alpha mode adds coverage:
        // source alpha 0.5 over 0.5 gives 0.5 + 0.5 * 0.5 = 0.75. Additive and Multiply leave the
        // target's alpha unchanged.
        switch (s.Blend)
        {
            case BlendMode.Alpha: Gl.BlendFuncSeparate(sa, isa, one, isa); break;
            case BlendMode.Premultiplied: Gl.BlendFuncSeparate(one, isa, one, isa); break;
            case BlendMode.Additive: Gl.BlendFuncSeparate(sa, one, zero, one); break;
            case BlendMode.Multiply: Gl.BlendFuncSeparate(GlFunctions.GL_DST_COLOR, zero, zero, one); break;
            case BlendMode.Opaque: Gl.BlendFuncSeparate(one, zero, one, zero); break;
        }
    }

    /// <summary>
    /// Works only while the enum's values follow GL's order from 0: value 3 gives 0x0203, which is
    /// GL_LEQUAL.
    /// </summary>
    private static uint GlCompare(CompareFunction f) => GlFunctions.GL_NEVER + (uint)f;

    /// <summary>
    /// The saturating operations map to GL_INCR and GL_DECR, which stop at the ends of the range;
    /// GL's wrapping variants are separate constants. An unknown value keeps the stencil as it is.
    /// </summary>
    private static uint GlStencilOp(StencilOperation op) => op switch
    {
        StencilOperation.Keep => GlFunctions.GL_KEEP,
        StencilOperation.Zero => GlFunctions.GL_ZERO,
        StencilOperation.Replace => GlFunctions.GL_REPLACE,
        StencilOperation.IncrementSaturate => GlFunctions.GL_INCR,
        StencilOperation.DecrementSaturate => GlFunctions.GL_DECR,
        StencilOperation.Invert => GlFunctions.GL_INVERT,
        _ => GlFunctions.GL_KEEP,
    };

    /// <summary>
    /// Draws the source over the whole destination, or over the screen when that is null, then puts
    /// back the target, viewport and matrices that were set before.
    /// </summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque)
    {
        ArgumentNullException.ThrowIfNull(source);
        Flush();
        var (target, viewport, view, projection) = (_target, _viewport, _view, _projection);
        RenderTexture? copy = null;
        if (destination is not null && ReferenceEquals(source, destination))
        {
            // Reading and writing one texture in a draw is undefined in GL: read from a copy.
            copy = RenderTexture.GetTemporary(destination.Width, destination.Height);
            // The nested call has two different textures, so it does not come back into this
            // branch.
            Blit(source, copy);
            source = copy;
        }
        try
        {
            SetTarget(destination);
            // With identity matrices the corners from -1 to 1 are already clip space and cover the
            // viewport exactly.
            SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
            Span<UIVertex> quad = stackalloc UIVertex[4];
            var white = new Color32(255, 255, 255, 255);
            quad[0] = new UIVertex(new Vector3(-1, -1, 0), white, new Vector2(0, 0));
            quad[1] = new UIVertex(new Vector3(1, -1, 0), white, new Vector2(1, 0));
            quad[2] = new UIVertex(new Vector3(1, 1, 0), white, new Vector2(1, 1));
            quad[3] = new UIVertex(new Vector3(-1, 1, 0), white, new Vector2(0, 1));
            ReadOnlySpan<int> ix = [0, 1, 2, 0, 2, 3];
            DrawMesh(quad, ix, new DrawSettings { Texture = source, Material = material, Properties = properties, Blend = blend });
            // The quad must be drawn while the destination is still set and before the temporary
            // copy is released below.
            Flush();
        }
        finally
        {
            RenderTexture.ReleaseTemporary(copy);
            // If the earlier target has been destroyed in the meantime, drawing goes back to the
            // screen.
            SetTarget(target is not null && target.IsDestroyed ? null : target);
            SetViewport(viewport);
            SetViewProjection(view, projection);
        }
    }

    /// <summary>
    /// Copies the current target's pixels without scaling or blending. Copying a target onto itself
    /// does nothing.
    /// </summary>
    public void CopyTargetTo(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (ReferenceEquals(destination, _target)) return;
        Flush();
        var gpu = EnsureTarget(destination);
        BindTargetAndViewport();
        // Only the overlap is copied, from the lower-left corner: a 256x256 destination takes
        // 256x256 pixels of a 1280x720 screen, and a larger one keeps its old content outside the
        // copied area.
        int w = Math.Min(destination.Width, _target?.Width ?? ScreenWidth);
        int h = Math.Min(destination.Height, _target?.Height ?? ScreenHeight);
        Gl.ActiveTexture(GlFunctions.GL_TEXTURE0);
        Gl.BindTexture(GlFunctions.GL_TEXTURE_2D, gpu.ColorTexture);
        Gl.CopyTexSubImage2D(GlFunctions.GL_TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        Gl.BindTexture(GlFunctions.GL_TEXTURE_2D, 0);
        RestoreRaylibState();
    }

    /// <summary>
    /// Reads a rectangle of the current target back into a texture's pixels and applies them. The
    /// rectangle must not be empty and must lie wholly inside both the target and the destination;
    /// it is not clipped. The read waits for the GPU to finish the drawing before it.
    /// </summary>
    public void ReadPixels(PixelRect area, Texture2D destination, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int tw = _target?.Width ?? ScreenWidth, th = _target?.Height ?? ScreenHeight;
        if (area.IsEmpty || area.X < 0 || area.Y < 0 || area.XMax > tw || area.YMax > th)
            throw new ArgumentOutOfRangeException(nameof(area), $"[Render] cannot read {area} from a {tw}x{th} target");
        if (destX < 0 || destY < 0 || destX + area.Width > destination.Width || destY + area.Height > destination.Height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"[Render] {area.Width}x{area.Height} pixels at ({destX},{destY}) do not fit a {destination.Width}x{destination.Height} texture");
        Flush();
        BindTargetAndViewport();
        var rows = new Color32[area.Width * area.Height];
        Gl.PixelStorei(GlFunctions.GL_PACK_ALIGNMENT, 1);
        fixed (Color32* p = rows) Gl.ReadPixels(area.X, area.Y, area.Width, area.Height, GlFunctions.GL_RGBA, GlFunctions.GL_UNSIGNED_BYTE, p);
        // GL rows run bottom-up; the texture's run top-down.
        var pixels = destination.Pixels;
        // Both positions count from the bottom, so rows are mirrored while storing: in a texture 4
        // high with destY 0, row 0 goes to y = 3 and row 1 to y = 2.
        for (int r = 0; r < area.Height; r++)
        {
            int y = destination.Height - 1 - (destY + r);
            rows.AsSpan(r * area.Width, area.Width).CopyTo(pixels.Slice(y * destination.Width + destX, area.Width));
        }
        destination.Apply();
        RestoreRaylibState();
    }

    /// <summary>
    /// Copies what the target shows so far into a texture of the same size, for a shader that
    /// samples what is behind it. The texture is kept between calls and replaced only when the
    /// target's size differs.
    /// </summary>
    private void GrabTarget()
    {
        int w = _target?.Width ?? ScreenWidth, h = _target?.Height ?? ScreenHeight;
        if (_grab is null || _grab.Width != w || _grab.Height != h)
        {
            _grab?.Release();
            _grab = new RenderTexture(w, h, 0, RenderTextureFormat.Argb32, "Quarl Grab Texture");
        }
        var gpu = EnsureTarget(_grab);
        // Freeing the old copy can unbind the target (rlgl looks at a framebuffer to free it): bind it again to read from it.
        BindTargetAndViewport();
        Gl.ActiveTexture(GlFunctions.GL_TEXTURE0);
        Gl.BindTexture(GlFunctions.GL_TEXTURE_2D, gpu.ColorTexture);
        Gl.CopyTexSubImage2D(GlFunctions.GL_TEXTURE_2D, 0, 0, 0, 0, 0, w, h);
        Gl.BindTexture(GlFunctions.GL_TEXTURE_2D, 0);
    }
}
