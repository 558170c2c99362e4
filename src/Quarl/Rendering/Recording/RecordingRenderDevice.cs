using System.Numerics;

namespace Quarl;

/// <summary>
/// A render device without a GPU: it keeps every clear, draw, blit and copy with the state it was made
/// with, in order, so tests can check what would reach the screen. It refuses shaders exactly as the GPU
/// devices do before compiling (missing, destroyed, wrong GLSL version, no main, unbalanced) and records
/// the default shader in their place. It holds no pixels, so <see cref="ReadPixels"/> is refused.
/// </summary>
public sealed class RecordingRenderDevice : IRenderDevice
{
    private readonly List<RenderCommand> _commands = new();
    private Matrix4x4 _view = Matrix4x4.Identity, _projection = Matrix4x4.Identity;
    private int _screenWidth, _screenHeight;

    public RecordingRenderDevice(int screenWidth = 1280, int screenHeight = 720)
    {
        SetScreenSize(screenWidth, screenHeight);
        DefaultMaterial = new Material(StandardShaders.Default, "Default Material");
        Viewport = new PixelRect(0, 0, screenWidth, screenHeight);
    }

    public int ScreenWidth => _screenWidth;
    public int ScreenHeight => _screenHeight;
    public RenderTexture? Target { get; private set; }
    public PixelRect Viewport { get; private set; }
    public Material DefaultMaterial { get; }

    /// <summary>Everything recorded so far, in order.</summary>
    public IReadOnlyList<RenderCommand> Commands => _commands;

    /// <summary>The recorded draws, in order.</summary>
    public IEnumerable<DrawCommand> Draws => _commands.OfType<DrawCommand>();

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    /// <summary>Render textures whose GPU side this device made and that have not been released.</summary>
    public int LiveTargetCount { get; private set; }

    /// <summary>Forgets what was recorded (device state stays).</summary>
    public void ClearRecording() => _commands.Clear();

    /// <summary>Changes the size the screen reports (a resized window).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height} must be positive");
        _screenWidth = width;
        _screenHeight = height;
    }

    public void CreateTarget(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed) throw new InvalidOperationException($"render texture {texture.Name} is destroyed");
        if (texture.GpuResource is not null) return;
        LiveTargetCount++;
        texture.GpuResource = new RecordedTarget(this);
    }

    public void SetTarget(RenderTexture? target)
    {
        if (target is not null) CreateTarget(target);
        Target = target;
        Viewport = target is null ? new PixelRect(0, 0, _screenWidth, _screenHeight) : new PixelRect(0, 0, target.Width, target.Height);
    }

    public void SetViewport(PixelRect viewport) => Viewport = viewport;

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        _view = view;
        _projection = projection;
    }

    public void Clear(ClearTargets what, Color color, float depth = 1f, byte stencil = 0) =>
        _commands.Add(new ClearCommand(Target, Viewport, what, color, depth, stencil));

    public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in DrawSettings settings)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"{indices.Length} indices do not make whole triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), $"index {i} is outside the {vertices.Length} vertices");
        if (indices.Length == 0) return;
        var material = settings.Material is { } m && !m.IsDestroyed ? m : DefaultMaterial;
        var (shader, fellBack) = UsableShader(material);
        if (shader.DeclaresProperty("_GrabTexture")) _commands.Add(new CopyTargetCommand(Target, Viewport, null));
        _commands.Add(new DrawCommand(Target, Viewport, _view, _projection, vertices.ToArray(), indices.ToArray(), settings, material, shader, fellBack,
            DrawProperties.MainTexture(material, settings.Properties, settings.Texture),
            DrawProperties.Snapshot(material, settings.Properties, settings.Texture)));
    }

    public void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (destination is not null) CreateTarget(destination);
        var m = material is { } given && !given.IsDestroyed ? given : DefaultMaterial;
        var (shader, fellBack) = UsableShader(m);
        var viewport = destination is null ? new PixelRect(0, 0, _screenWidth, _screenHeight) : new PixelRect(0, 0, destination.Width, destination.Height);
        _commands.Add(new BlitCommand(destination, viewport, source, m, shader, fellBack, DrawProperties.Snapshot(m, properties, source), blend));
    }

    public void CopyTargetTo(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        CreateTarget(destination);
        _commands.Add(new CopyTargetCommand(Target, Viewport, destination));
    }

    public void ReadPixels(PixelRect area, Texture2D destination, int destX = 0, int destY = 0) =>
        throw new NotSupportedException("[Render] the recording render device keeps no pixels to read back");

    public void Flush() => FlushCount++;

    private (Shader shader, bool fellBack) UsableShader(Material material)
    {
        var shader = material.Shader;
        var problem = ShaderSourceCheck.FindProblem(shader);
        if (problem is null) return (shader, false);
        RenderLog.ErrorOnce(shader, problem, $"shader \"{shader.Name}\" of material \"{material.Name}\" {problem}; drawing with the default shader instead");
        return (StandardShaders.Default, true);
    }

    private sealed class RecordedTarget(RecordingRenderDevice owner) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner.LiveTargetCount--;
        }
    }
}
