using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quarl.Raylib;

/// <summary>
/// The render device of the raylib window, on rlgl and a few raw OpenGL 3.3 calls. Consecutive draws with
/// equal settings are gathered into one vertex batch (up to 65,536 vertices) and drawn with one call.
/// Textures are uploaded on first use and again when their version changes; images are stored with their
/// bottom row first, like render targets, so no draw needs a flipped v. Create it after the window exists,
/// call <see cref="EndFrame"/> before raylib presents, and <see cref="Dispose"/> before the window closes.
/// </summary>
public sealed unsafe partial class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const int MaxVertices = 65536;
    private const int MaxIndices = MaxVertices * 3;

    internal readonly GlFunctions Gl;
    private readonly uint _vao, _vbo, _ibo;
    private readonly UIVertex[] _vertices = new UIVertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private int _vertexCount, _indexCount;
    private DrawSettings _batch;
    private int _batchMaterialVersion, _batchBlockVersion;
    private readonly GpuProgram _defaultProgram;
    private readonly uint _whiteTexture;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private RenderTexture? _target;
    private PixelRect _viewport;
    private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity;
    private RenderTexture? _grab;

    /// <summary>Makes the device on the current raylib window's GL context.</summary>
    public RaylibRenderDevice()
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("[Render] the raylib render device needs an open window");
        Gl = new GlFunctions();
        IsAlive = true;
        DefaultMaterial = new Material(StandardShaders.Default, "Default Material");

        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * sizeof(UIVertex), true);
        SetAttribute(0, 3, GlFunctions.GL_FLOAT, false, nameof(UIVertex.Position));
        SetAttribute(1, 4, GlFunctions.GL_UNSIGNED_BYTE, true, nameof(UIVertex.Color));
        SetAttribute(2, Marshal.SizeOf(typeof(UIVertex).GetField(nameof(UIVertex.Uv0))!.FieldType) / 4, GlFunctions.GL_FLOAT, false, nameof(UIVertex.Uv0));
        SetAttribute(3, 4, GlFunctions.GL_FLOAT, false, nameof(UIVertex.Uv1));
        SetAttribute(4, 4, GlFunctions.GL_FLOAT, false, nameof(UIVertex.Uv2));
        SetAttribute(5, 4, GlFunctions.GL_FLOAT, false, nameof(UIVertex.Uv3));
        _ibo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();

        uint white = 0xFFFFFFFF;
        _whiteTexture = Rlgl.LoadTexture(&white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);

        _defaultProgram = Compile(StandardShaders.Default);
        if (_defaultProgram.Failure is { } f) throw new InvalidOperationException($"[Render] the default shader cannot be built: {f}");
        _viewport = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
    }

    /// <summary>False once disposed (GPU objects freed later are then just forgotten).</summary>
    internal bool IsAlive { get; private set; }

    public int ScreenWidth => Raylib_cs.Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib_cs.Raylib.GetRenderHeight();
    public RenderTexture? Target => _target;
    public PixelRect Viewport => _viewport;
    public Material DefaultMaterial { get; }

    /// <summary>Number of GPU draw calls made since the device was created (batching diagnostics).</summary>
    public long DrawCallCount { get; private set; }

    public void SetTarget(RenderTexture? target)
    {
        if (target is not null && target.IsDestroyed) throw new InvalidOperationException($"[Render] render texture {target.Name} is destroyed");
        Flush();
        if (target is not null) EnsureTarget(target);
        _target = target;
        _viewport = target is null ? new PixelRect(0, 0, ScreenWidth, ScreenHeight) : new PixelRect(0, 0, target.Width, target.Height);
    }

    public void SetViewport(PixelRect viewport)
    {
        if (viewport == _viewport) return;
        Flush();
        _viewport = viewport;
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        if (view == _view && projection == _projection) return;
        Flush();
        _view = view;
        _projection = projection;
    }

    public void Clear(ClearTargets what, Color color, float depth = 1f, byte stencil = 0)
    {
        if (what == ClearTargets.None) return;
        Flush();
        BindTargetAndViewport();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
        uint mask = 0;
        if ((what & ClearTargets.Color) != 0)
        {
            Gl.ColorMask(1, 1, 1, 1);
            Gl.ClearColor(color.R, color.G, color.B, color.A);
            mask |= GlFunctions.GL_COLOR_BUFFER_BIT;
        }
        if ((what & ClearTargets.Depth) != 0)
        {
            Gl.DepthMask(1);
            Gl.ClearDepth(depth);
            mask |= GlFunctions.GL_DEPTH_BUFFER_BIT;
        }
        if ((what & ClearTargets.Stencil) != 0)
        {
            Gl.StencilMask(0xFF);
            Gl.ClearStencil(stencil);
            mask |= GlFunctions.GL_STENCIL_BUFFER_BIT;
        }
        Gl.Clear(mask);
        RestoreRaylibState();
    }

    /// <summary>Sends what is batched, then puts GL back the way raylib's own drawing expects it. Call before raylib presents.</summary>
    public void EndFrame()
    {
        Flush();
        _target = null;
        _viewport = new PixelRect(0, 0, ScreenWidth, ScreenHeight);
        RestoreRaylibState();
    }

    public void Dispose()
    {
        if (!IsAlive) return;
        Flush();
        RestoreRaylibState();
        _grab?.Release();
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_vbo);
        Rlgl.UnloadVertexBuffer(_ibo);
        Rlgl.UnloadTexture(_whiteTexture);
        Gl.DeleteProgram(_defaultProgram.Id);
        IsAlive = false;
        if (RenderSystem.Device == this) RenderSystem.Device = null;
    }

    private void BindTargetAndViewport()
    {
        if (_target is null) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(EnsureTarget(_target).Framebuffer);
        Rlgl.Viewport(_viewport.X, _viewport.Y, _viewport.Width, _viewport.Height);
    }

    private void RestoreRaylibState()
    {
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, ScreenWidth, ScreenHeight);
        Rlgl.DisableScissorTest();
        Gl.Disable(GlFunctions.GL_STENCIL_TEST);
        Gl.StencilMask(0xFF);
        Gl.Disable(GlFunctions.GL_DEPTH_TEST);
        Gl.DepthMask(1);
        Gl.ColorMask(1, 1, 1, 1);
        Gl.Enable(GlFunctions.GL_BLEND);
        // raylib's default blending, which its own state cache believes is current.
        Gl.BlendFuncSeparate(GlFunctions.GL_SRC_ALPHA, GlFunctions.GL_ONE_MINUS_SRC_ALPHA, GlFunctions.GL_SRC_ALPHA, GlFunctions.GL_ONE_MINUS_SRC_ALPHA);
        Gl.BlendEquation(GlFunctions.GL_FUNC_ADD);
        Gl.ActiveTexture(GlFunctions.GL_TEXTURE0);
        Rlgl.DisableVertexArray();
        Gl.UseProgram(0);
    }

    private static void SetAttribute(uint index, int components, uint type, bool normalized, string field)
    {
        Rlgl.SetVertexAttribute(index, components, (int)type, normalized, sizeof(UIVertex), (int)Marshal.OffsetOf<UIVertex>(field));
        Rlgl.EnableVertexAttribute(index);
    }
}
