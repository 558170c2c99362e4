using System.Numerics;

namespace Quarl.Raylib.Tests.Rendering;

/// <summary>Small helpers to build quads and read targets back in tests.</summary>
internal static class Pixels
{
    public static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>A quad from (x0,y0) to (x1,y1) with uvs over the whole texture.</summary>
    public static UIVertex[] Quad(float x0, float y0, float x1, float y1, Color32 colour, float z = 0) =>
    [
        new(new Vector3(x0, y0, z), colour, new Vector2(0, 0)),
        new(new Vector3(x1, y0, z), colour, new Vector2(1, 0)),
        new(new Vector3(x1, y1, z), colour, new Vector2(1, 1)),
        new(new Vector3(x0, y1, z), colour, new Vector2(0, 1)),
    ];

    public static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);

    /// <summary>Pixel-space projection for a target: (0,0) bottom-left, (w,h) top-right.</summary>
    public static Matrix4x4 PixelProjection(int w, int h) => Matrix4x4.CreateOrthographicOffCenter(0, w, 0, h, -1, 1);

    public static Texture2D Read(IRenderDevice device, RenderTexture target)
    {
        var previous = device.Target;
        device.SetTarget(target);
        var tex = new Texture2D(target.Width, target.Height);
        device.ReadPixels(new PixelRect(0, 0, target.Width, target.Height), tex);
        device.SetTarget(previous);
        return tex;
    }

    /// <summary>The pixel at (x, y) counted from the bottom-left, as GL does.</summary>
    public static Color32 At(Texture2D t, int x, int yFromBottom) => t.GetPixel(x, t.Height - 1 - yFromBottom);

    public static bool Near(Color32 a, Color32 b, int tolerance = 2) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && Math.Abs(a.A - b.A) <= tolerance;
}
