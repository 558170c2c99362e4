using System.Numerics;
using StbImageWriteSharp;

namespace Quarl;

/// <summary>Whole-image operations on the current render device: blits, blurs, read-back and PNG files.</summary>
public static class ImageOps
{
    private static readonly Material?[] s_blur = new Material?[StandardShaders.BlurMaxPairs];
    private static readonly MaterialPropertyBlock s_across = new(), s_down = new();

    private static IRenderDevice Device => RenderSystem.Device ?? throw new InvalidOperationException("[Render] there is no render device");

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> (null: the screen) through
    /// <paramref name="material"/> (null: a copy), replacing its content, or blending over it with another <paramref name="blend"/>.
    /// </summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, MaterialPropertyBlock? properties = null, BlendMode blend = BlendMode.Opaque) =>
        Device.Blit(source, destination, material, properties, blend);

    /// <summary>
    /// A Gaussian blur of <paramref name="source"/> into <paramref name="destination"/>: <paramref name="iterations"/>
    /// rounds of a pass across and a pass down, each <paramref name="radius"/> texels wide. Zero iterations copy.
    /// </summary>
    public static void Blur(Texture source, RenderTexture destination, float radius, int iterations = 1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var device = Device;
        // A pass with its fetch count fixed: software GL runs a loop it cannot unroll several times slower.
        int pairs = StandardShaders.BlurPairs(radius);
        if (iterations <= 0 || pairs == 0) { device.Blit(source, destination); return; }
        ref var slot = ref s_blur[pairs - 1];
        var material = slot is { IsDestroyed: false } m ? m : (slot = new Material(StandardShaders.BlurPass(pairs), "Blur"));
        s_across.SetVector("_BlurDirection", new Vector4(1, 0, 0, 0));
        s_across.SetFloat("_BlurRadius", radius);
        s_down.SetVector("_BlurDirection", new Vector4(0, 1, 0, 0));
        s_down.SetFloat("_BlurRadius", radius);
        var half = RenderTexture.GetTemporary(destination.Width, destination.Height);
        try
        {
            Texture from = source;
            for (int i = 0; i < iterations; i++)
            {
                device.Blit(from, half, material, s_across);
                device.Blit(half, destination, material, s_down);
                from = destination;
            }
        }
        finally { RenderTexture.ReleaseTemporary(half); }
    }

    /// <summary>Clears a render texture's colour, depth and stencil (to transparent black by default); the device's target is kept.</summary>
    public static void Clear(RenderTexture texture, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var device = Device;
        var previous = device.Target;
        var viewport = device.Viewport;
        try
        {
            device.SetTarget(texture);
            device.Clear(ClearTargets.All, color ?? Color.Clear);
        }
        finally
        {
            device.SetTarget(previous is { IsDestroyed: true } ? null : previous);
            device.SetViewport(viewport);
        }
    }

    /// <summary>The pixels of a render texture, as a new CPU texture.</summary>
    public static Texture2D ReadPixels(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return ReadTarget(source, source.Width, source.Height, source.Name);
    }

    /// <summary>What the screen shows so far this frame, as a new CPU texture.</summary>
    public static Texture2D ReadScreen()
    {
        var device = Device;
        return ReadTarget(null, device.ScreenWidth, device.ScreenHeight, "Screen");
    }

    // Reads a whole target (null: the screen), leaving the device's target and viewport as they were.
    private static Texture2D ReadTarget(RenderTexture? source, int width, int height, string name)
    {
        var device = Device;
        var previous = device.Target;
        var viewport = device.Viewport;
        var result = new Texture2D(width, height, name);
        try
        {
            device.SetTarget(source);
            device.ReadPixels(new PixelRect(0, 0, width, height), result);
        }
        finally
        {
            device.SetTarget(previous is { IsDestroyed: true } ? null : previous);
            device.SetViewport(viewport);
        }
        return result;
    }

    /// <summary>Reads a render texture back and writes it as a PNG file.</summary>
    public static void SavePng(RenderTexture texture, string path) => SavePng(ReadPixels(texture), path);

    /// <summary>Writes a texture as a PNG file (creating its folder); the file is replaced only once it is complete.</summary>
    public static void SavePng(Texture2D texture, string path)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = new byte[texture.Width * texture.Height * 4];
        var pixels = texture.Pixels;
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].R;
            bytes[i * 4 + 1] = pixels[i].G;
            bytes[i * 4 + 2] = pixels[i].B;
            bytes[i * 4 + 3] = pixels[i].A;
        }
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".part";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(bytes, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, stream);
        File.Move(temp, full, overwrite: true);
    }
}
