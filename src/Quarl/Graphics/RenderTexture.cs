namespace Quarl;

/// <summary>
/// A texture that cameras and draws render into. Its pixels live on the GPU only (read them back with
/// <see cref="IRenderDevice.ReadPixels"/>). The GPU side is made by <see cref="Create"/> or on first
/// use, freed by <see cref="Release"/> (the texture can be created again) and by destroying it.
/// A depth of 24 bits comes with an 8-bit stencil buffer, which sprite and UI masks need.
/// </summary>
public sealed partial class RenderTexture : Texture
{
    private int _width, _height, _depthBits;

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Argb32, string? name = null)
        : base(name)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _depthBits = CheckDepth(depthBits);
        Format = format;
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Bits of the depth buffer: 0 (none), 16, or 24 (with an 8-bit stencil buffer).</summary>
    public int DepthBits => _depthBits;

    /// <summary>Whether the texture has a stencil buffer (it has one exactly when its depth is 24 bits).</summary>
    public bool HasStencil => _depthBits >= 24;

    public RenderTextureFormat Format { get; }

    /// <summary>Whether the GPU side exists.</summary>
    public bool IsCreated => GpuResource is not null;

    /// <summary>True while the texture is lent out by <see cref="GetTemporary"/>.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Makes the GPU side through the current render device; false when there is none or the texture is destroyed.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (IsCreated) return true;
        var device = RenderSystem.Device;
        if (device is null) return false;
        device.CreateTarget(this);
        return IsCreated;
    }

    /// <summary>Frees the GPU side; the texture stays usable and is made again when next needed.</summary>
    public void Release()
    {
        GpuResource?.Dispose();
        GpuResource = null;
        Version++;
    }

    /// <summary>Changes the size; only while the GPU side does not exist.</summary>
    public void Resize(int width, int height)
    {
        if (IsCreated) throw new InvalidOperationException($"render texture {Name} is created; release it before resizing");
        CheckSize(width, height);
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Declares the content no longer needed, so the next user must redraw or clear it before reading.
    /// A hint for GPUs that would otherwise reload it; this back end keeps the pixels as they are.
    /// </summary>
    public void DiscardContents() { }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be between 1 and 16384");
    }

    private static int CheckDepth(int depthBits) => depthBits switch
    {
        0 or 16 or 24 => depthBits,
        32 => 24,
        _ => throw new ArgumentOutOfRangeException(nameof(depthBits), $"render texture depth {depthBits} must be 0, 16 or 24 bits"),
    };
}
