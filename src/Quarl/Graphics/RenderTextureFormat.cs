namespace Quarl;

/// <summary>The colour layout of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels (red, green, blue, alpha).</summary>
    Argb32,
}
