/*
 * Draws the overlay's dialogs and toasts in a real 1280 by 720 window and judges them by single
 * pixels read back from a saved picture. The constructor starts the window with a white camera
 * behind the overlay; Shot runs frames and decodes the picture, and At and Near turn a coordinate
 * into a yes or no. Clicks go in through the backend's injected pointer, so the answer travels the
 * same path as input in the window.
 */
using System.Numerics;
using Quarl;
using Quarl.Raylib;
using Quarl.UI;
using StbImageSharp;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>What the stand-ins' dialogs and toasts look like in a real window, and that a click in the window answers them.</summary>
[Collection(EngineCollection.Name)]
public sealed class OverlayWindowTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-overlay-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibHost m_host;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the font from before the
    /// swap, and Dispose can put the static back.
    /// </summary>
    private readonly Font? m_font = Text.DefaultFont;

    public OverlayWindowTests()
    {
        Directory.CreateDirectory(m_root);
        m_host = RaylibHost.Start(1280, 720, "overlay test");
        // A machine without such a font can still run the test, since the checks compare flat
        // colours and read no text.
        try { Text.DefaultFont = SystemFonts.LoadDefaultCjkFont(); }
        catch (Exception e) when (e is FontLoadException or IOException) { }
        // White makes the dimming measurable: the same pixel is 0.45 grey under an open dialog and
        // pure white once it has closed.
        var camera = new SceneObject("game camera").AddComponent<Camera>();
        camera.BackgroundColor = Color.White;
    }

    public void Dispose()
    {
        m_host.Dispose();
        Text.DefaultFont = m_font;
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private ImageResult Shot()
    {
        var path = Path.Combine(m_root, "shot.png");
        m_host.Run(m_host.FramesRun + 2, path);
        // VUVUZOD_TEST_SHOTS names a folder to keep the picture in, for a look at it.
        if (Environment.GetEnvironmentVariable("VUVUZOD_TEST_SHOTS") is { Length: > 0 } keep) File.Copy(path, Path.Combine(keep, "overlay.png"), true);
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    private static (int R, int G, int B) At(ImageResult image, int x, int y)
    {
        // Three bytes per pixel, row after row: in a picture 1280 wide, pixel (100, 100) starts at
        // (100 * 1280 + 100) * 3 = 384300.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Colour channels run from 0 to 1 and picture bytes from 0 to 255. For 0.45 the target is
    /// 114.75, so bytes 109 to 120 pass with the default tolerance.
    /// </summary>
    private static bool Near((int R, int G, int B) pixel, Color expected, int tolerance = 6) =>
        Math.Abs(pixel.R - expected.R * 255) <= tolerance && Math.Abs(pixel.G - expected.G * 255) <= tolerance && Math.Abs(pixel.B - expected.B * 255) <= tolerance;

    [Fact]
    public void A_dialog_dims_the_game_under_a_panel_and_a_toast_stands_in_the_corner_above_it()
    {
        // No button has index -1, so the 0 read at the end can only come from the callback.
        int chosen = -1;
        PlatformOverlay.ShowDialog("login", "Log in", "Type an account name.", ["OK", "Cancel"], (_, i) => chosen = i, input: "mira");
        PlatformOverlay.ShowToast("Tea time", "The ferry leaves at five.", 30, [("go", "Go"), ("later", "Later")]);
        var image = Shot();

        Assert.True(Near(At(image, 100, 100), new Color(0.45f, 0.45f, 0.45f)), At(image, 100, 100).ToString());
        Assert.True(Near(At(image, 330, 185), OverlayUI.Panel), At(image, 330, 185).ToString());
        Assert.True(Near(At(image, 1255, 24), OverlayUI.Panel), At(image, 1255, 24).ToString());
        Assert.True(Near(At(image, 828, 80), OverlayUI.PanelEdge), At(image, 828, 80).ToString());
        // The OK button: the first of two, left of the centre, near the panel's bottom.
        Assert.True(Near(At(image, 520, 500), OverlayUI.ButtonFace), At(image, 520, 500).ToString());

        // A click on it in the window closes the dialog with its answer.
        m_host.Backend.InjectPointer(new Vector2(520, 500), false);
        m_host.Run(m_host.FramesRun + 2);
        m_host.Backend.InjectPointer(new Vector2(520, 500), true);
        m_host.Run(m_host.FramesRun + 2);
        m_host.Backend.InjectPointer(new Vector2(520, 500), false);
        m_host.Run(m_host.FramesRun + 2);
        m_host.Backend.ReleaseInjectedPointer();
        Assert.Equal(0, chosen);
        Assert.Empty(PlatformOverlay.OpenDialogs);
        var after = Shot();
        Assert.True(Near(At(after, 100, 100), Color.White), At(after, 100, 100).ToString());
    }
}
