using System.Numerics;
using Quarl.Raylib.Tests.Rendering;
using Quarl.UI;

namespace Quarl.Raylib.Tests.Facilities;

/// <summary>
/// One state drawn twice: an engine frame through a recording device (what the headless host sees),
/// then the same objects drawn by the window's device and read back, so a test can hold the recorded
/// draws against the pixels they made.
/// </summary>
internal static class SameFrame
{
    public static (RecordingRenderDevice Recorded, Texture2D Screen) Draw(WindowFixture window)
    {
        var windowDevice = RenderSystem.Device;
        var recorded = new RecordingRenderDevice(WindowFixture.Width, WindowFixture.Height);
        RenderSystem.Device = recorded;
        try { Engine.RunFrame(); }
        finally { RenderSystem.Device = windowDevice; }
        var screen = new Texture2D(WindowFixture.Width, WindowFixture.Height);
        window.Frame(d =>
        {
            RenderSystem.RenderCameras();
            UISystem.DrawOverlayCanvases(d);
            d.Flush();
            d.ReadPixels(new PixelRect(0, 0, WindowFixture.Width, WindowFixture.Height), screen);
        });
        return (recorded, screen);
    }

    /// <summary>The whole-pixel box (inside the screen) around some recorded positions.</summary>
    public static (int X0, int Y0, int X1, int Y1) Box(ReadOnlySpan<Vector2> points)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (Math.Clamp((int)MathF.Ceiling(x0), 0, WindowFixture.Width - 1), Math.Clamp((int)MathF.Ceiling(y0), 0, WindowFixture.Height - 1),
                Math.Clamp((int)MathF.Floor(x1) - 1, 0, WindowFixture.Width - 1), Math.Clamp((int)MathF.Floor(y1) - 1, 0, WindowFixture.Height - 1));
    }

    /// <summary>How many pixels of a box (counted from the bottom-left) are brighter than <paramref name="level"/> in any channel.</summary>
    public static int Lit(Texture2D screen, (int X0, int Y0, int X1, int Y1) box, int level = 60)
    {
        int n = 0;
        for (int y = box.Y0; y <= box.Y1; y++)
            for (int x = box.X0; x <= box.X1; x++)
            {
                var p = Pixels.At(screen, x, y);
                if (p.R > level || p.G > level || p.B > level) n++;
            }
        return n;
    }
}
