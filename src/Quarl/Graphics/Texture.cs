namespace Quarl;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp, Mirror }

/// <summary>
/// Base of GPU-drawable images. The back end owns the GPU copy: it keeps it in <see cref="GpuResource"/>
/// and re-uploads when <see cref="Version"/> changes; destroying the texture releases it.
/// </summary>
public abstract class Texture : EngineObject
{
    protected Texture(string? name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the back end compares it with what it uploaded.</summary>
    public int Version { get; protected set; }

    /// <summary>The back end's GPU copy, created when the texture is first drawn.</summary>
    public IDisposable? GpuResource { get; set; }

    protected override void OnMarkedDestroyed()
    {
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
