/*
 * Drives CaptureScreen through Lua in a 320 by 240 window and checks the saved PNG files by size
 * and pixel colour. The constructor points the data folder, the settings and XDG_PICTURES_DIR at a
 * temporary folder, then registers a Lua listener that adds its result to the global table calls.
 * A test sets up cameras, starts a capture, runs frames until calls has grown, and only then
 * decodes the file. AppInfo, the environment variable and CaptureScreen.TextureUrl belong to the
 * whole process, so Dispose sets them again for the tests that follow.
 */
using System.Numerics;
using Quarl;
using Quarl.Lua;
using Quarl.Lua.Binding;
using Quarl.Raylib;
using StbImageSharp;
using Vuvuzod.Services;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>Screenshots from a real window: what the saved pictures hold.</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "vuvuzod-gallery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body overwrites the variable.
    /// Null means it was unset, and writing null back in Dispose removes it again.
    /// </summary>
    private readonly string? m_pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
    private readonly RaylibHost m_host;
    private readonly LuaState m_lua = new();
    private readonly LogCapture m_log = LogCapture.Start();
    private readonly CaptureScreen m_capture;

    public GalleryWindowTests()
    {
        Directory.CreateDirectory(m_root);
        AppInfo.Configure(new AppOptions { DataFolder = Path.Combine(m_root, "data"), SettingsFile = Path.Combine(m_root, "settings.json") });
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(m_root, "Pictures"));
        CaptureScreen.TextureUrl = "";
        m_host = RaylibHost.Start(320, 240, "gallery test");
        LuaEngineBindings.Register(m_lua.Binder);
        ServicesLuaTypes.Register(m_lua.Binder);
        m_lua.DoString("calls = {}");
        m_capture = new SceneObject("capture").AddComponent<CaptureScreen>();
        m_lua.SetGlobal("cap", m_capture);
        m_lua.DoString("cap:AddLuaListener(function(result) table.insert(calls, result) end)");
    }

    public void Dispose()
    {
        m_host.Dispose();
        m_lua.Dispose();
        m_log.Dispose();
        CaptureScreen.TextureUrl = "";
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", m_pictures);
        AppInfo.Configure(new AppOptions());
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private string[] Calls
    {
        // Fetches the Lua table anew on each read, so a loop sees reports that came in during the
        // last frame. A missing table reads as no calls.
        get
        {
            using var t = m_lua.GetTable("calls");
            return t?.ToArray<string>() ?? [];
        }
    }

    /// <summary>
    /// Depth orders the cameras: a higher one draws later, over the lower ones where their
    /// viewports overlap.
    /// </summary>
    private static Camera NewCamera(string name, Color background, float depth, bool main = false)
    {
        var go = new SceneObject(name);
        if (main) go.Tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.BackgroundColor = background;
        camera.Depth = depth;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// The count is the total since the constructor, so a second capture in one test waits for 2.
    /// After 30 frames the loop gives up, and a missing answer then fails the caller's assertion on
    /// Calls instead of hanging.
    /// </summary>
    private void RunUntilAnswered(int count)
    {
        for (int i = 0; i < 30 && Calls.Length < count; i++) m_host.Run(m_host.FramesRun + 1);
    }

    private static (byte R, byte G, byte B) PixelAt(ImageResult image, int x, int y)
    {
        // Rows lie one after another with three bytes a pixel: (160, 120) in a picture 320 wide
        // starts at (120 * 320 + 160) * 3 = 115680. This holds only for images from Load, which
        // asks for three components.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static ImageResult Load(string path)
    {
        using var stream = File.OpenRead(path);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// The margin absorbs rounding: 0.1 * 255 is 25.5, which may be stored as 25 or 26.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) <= 3 && Math.Abs(a.G - b.G) <= 3 && Math.Abs(a.B - b.B) <= 3;

    [Fact]
    public void A_camera_capture_saves_what_the_camera_sees_and_gives_the_camera_its_target_back()
    {
        var camera = NewCamera("cam", new Color(0.8f, 0.2f, 0.1f), 0);
        // The target is 64 by 64 on purpose: a picture of 320 by 240 shows that the capture did
        // not simply save the camera's own target.
        var earlier = new RenderTexture(64, 64, 24, RenderTextureFormat.Argb32, "earlier target");
        camera.TargetTexture = earlier;
        m_lua.SetGlobal("camera", camera);
        m_lua.DoString("cap:ScreenShotStart(camera, 'shot.png')");
        RunUntilAnswered(1);

        Assert.Equal(["1"], Calls);
        var path = Path.Combine(m_root, "Pictures", "Game", "shot.png");
        var image = Load(path);
        Assert.Equal((320, 240), (image.Width, image.Height));
        Assert.True(Near(PixelAt(image, 160, 120), (204, 51, 25)), PixelAt(image, 160, 120).ToString());
        Assert.Same(earlier, camera.TargetTexture);
        Assert.Equal([path], MediaScanner.IndexedPaths());

        // The same name again replaces the picture.
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.8f);
        m_lua.DoString("cap:ScreenShotStart(camera, 'shot.png')");
        RunUntilAnswered(2);
        Assert.Equal(["1", "1"], Calls);
        Assert.True(Near(PixelAt(Load(path), 10, 10), (25, 51, 204)));
        // A single file in the folder rules out a numbered second copy or a leftover temporary
        // file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void The_scene_capture_saves_the_main_and_the_named_cameras_not_what_the_screen_shows()
    {
        NewCamera("main", new Color(1, 0, 0), 0, main: true);
        var named = NewCamera("left half", new Color(0, 1, 0), 1);
        named.Viewport = new Rect(0, 0, 0.5f, 1);
        // Depth 5 puts blue over the right half of the window. Red at x = 280 in the saved picture
        // therefore proves that this camera was left out, while green at x = 40 comes from the
        // named camera drawn over the main one.
        var screenOnly = NewCamera("screen only", new Color(0, 0, 1), 5);
        screenOnly.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        m_lua.DoString("cap:ScreenShotStart('', {'left half'})");
        RunUntilAnswered(1);

        Assert.Equal(["1"], Calls);
        var saved = Directory.GetFiles(Path.Combine(m_root, "Pictures", "Game"), "tb_*.png").Single();
        var image = Load(saved);
        Assert.True(Near(PixelAt(image, 40, 120), (0, 255, 0)), PixelAt(image, 40, 120).ToString());
        Assert.True(Near(PixelAt(image, 280, 120), (255, 0, 0)), PixelAt(image, 280, 120).ToString());
    }

    [Fact]
    public void A_listener_that_fails_on_the_success_report_hears_one_report()
    {
        var camera = NewCamera("cam", Color.White, 0);
        m_lua.SetGlobal("camera", camera);
        // The single entry expected below also shows that this listener took the place of the
        // constructor's, which would have added a second "1".
        m_lua.DoString("cap:AddLuaListener(function(result) table.insert(calls, result) error('listener broke') end)");
        m_lua.DoString("cap:ScreenShotStart(camera, '')");
        RunUntilAnswered(1);
        // Three more frames give a wrong second report, such as a failure sent after the
        // listener's error, time to arrive.
        m_host.Run(m_host.FramesRun + 3);
        Assert.Equal(["1"], Calls);
        Assert.Contains(m_log.Errors, l => l.StartsWith("[CaptureScreen] the listener failed: ", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.Combine(m_root, "Pictures", "Game"), "tb_*.png"));
    }
}
