using System.Collections;
using Quarl;
using Quarl.Lua;
using StbImageWriteSharp;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Rendering;

namespace Vuvuzod.Services;

/// <summary>
/// Saves a picture of the screen to the photo gallery: at the end of the frame it renders one camera (or
/// the main camera and named others) into a texture of the screen's size, writes it as a PNG into the
/// picture folder, has the media scanner index it and tells its Lua listener "1" (saved) or "0" (failed),
/// once per capture.
/// </summary>
public sealed class CaptureScreen : Component
{
    public const string Tag = nameof(CaptureScreen);

    private static string s_textureUrl = string.Empty;
    private static long s_lastFileTime;
    private static CaptureScreen? thiz;

    private LuaFunction? m_luaEventFunc;

    /// <summary>
    /// The picture folder: computed (and created) when first read while empty. A folder set from Lua must lie
    /// inside the gallery folder; anything else (another folder, a path that climbs out with "..") is refused
    /// and the folder stays as it was. An empty value goes back to the default.
    /// </summary>
    public static string TextureUrl
    {
        get
        {
            if (s_textureUrl.Length == 0)
            {
                s_textureUrl = GalleryFolders.Default();
                Directory.CreateDirectory(s_textureUrl);
            }
            return s_textureUrl;
        }
        set
        {
            if (string.IsNullOrEmpty(value)) { s_textureUrl = string.Empty; return; }
            var root = GalleryFolders.Default();
            if (value.Replace('\\', '/').Split('/').Contains("..") || !GalleryFolders.IsInside(value, root))
            {
                ZNLUtil.LogErrorFormat(Tag, "the picture folder must lie inside {0}, not {1}; it stays {2}", root, value, s_textureUrl.Length == 0 ? root : s_textureUrl);
                return;
            }
            s_textureUrl = Path.GetFullPath(value);
        }
    }

    /// <summary>The component <see cref="IsGotPhotoAuthorized"/> was last asked on.</summary>
    public static CaptureScreen? LastAuthorized => thiz;

    /// <summary>
    /// "tb_", the current time as a file time (100 ns steps since 1601, UTC) and ".png"; two names asked for
    /// within one clock tick still differ.
    /// </summary>
    public static string GetFileNameToTime
    {
        get
        {
            long now = DateTime.Now.ToFileTime();
            long last, next;
            do
            {
                last = Interlocked.Read(ref s_lastFileTime);
                next = Math.Max(now, last + 1);
            }
            while (Interlocked.CompareExchange(ref s_lastFileTime, next, last) != last);
            return "tb_" + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";
        }
    }

    public void AddLuaListener(LuaFunction? func)
    {
        var previous = m_luaEventFunc;
        m_luaEventFunc = func;
        if (previous is not null && !ReferenceEquals(previous, func)) previous.Release();
    }

    public bool IsGotPhotoAuthorized()
    {
        thiz = this;
        return true;
    }

    public static void GoToSettingCentre() { }

    protected override void OnDestroy()
    {
        var listener = m_luaEventFunc;
        m_luaEventFunc = null;
        listener?.Release();
    }

    /// <summary>Captures with <paramref name="camera"/> into the picture folder under the name <paramref name="parem"/> (empty: a time name).</summary>
    public void ScreenShotStart(Camera? camera, string? parem)
    {
        var path = TargetPath(parem);
        if (path is null || camera is null || !EngineObject.IsAlive(camera))
        {
            if (path is not null) ZNLUtil.LogError(Tag, "a capture needs a camera");
            Report(false);
            return;
        }
        StartTask(CaptureWithCamera(camera, path));
    }

    /// <summary>Captures the main camera and the cameras named <paramref name="additionCameraNames"/>, drawn in depth order.</summary>
    public void ScreenShotStart(string? parem, string[]? additionCameraNames)
    {
        var path = TargetPath(parem);
        if (path is null) { Report(false); return; }
        StartTask(CaptureScene(additionCameraNames ?? [], path));
    }

    private static string? TargetPath(string? name)
    {
        if (string.IsNullOrEmpty(name)) return Path.Combine(TextureUrl, GetFileNameToTime);
        if (!GalleryFolders.IsPlainFileName(name))
        {
            ZNLUtil.LogErrorFormat(Tag, "a picture's name must be a plain file name, not {0}", name);
            return null;
        }
        return Path.Combine(TextureUrl, name);
    }

    private IEnumerator CaptureWithCamera(Camera camera, string path)
    {
        yield return WaitEndOfFrame.Instance;
        Texture2D? pixels = null;
        try
        {
            if (!EngineObject.IsAlive(camera)) throw new InvalidOperationException("the camera is gone");
            var (width, height) = ScreenSize();
            var target = new RenderTexture(width, height, 24, RenderTextureFormat.Argb32, "CaptureScreen");
            var previous = camera.TargetTexture;
            try
            {
                camera.TargetTexture = target;
                camera.Render();
                pixels = ImageOps.ReadPixels(target);
            }
            finally
            {
                // The camera goes back to what it drew into before, not to the screen.
                camera.TargetTexture = previous;
                target.Release();
                EngineObject.Destroy(target);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ZNLUtil.LogErrorFormat(Tag, "the capture failed: {0}", e.Message);
        }
        Finish(pixels, path);
    }

    private IEnumerator CaptureScene(string[] cameraNames, string path)
    {
        yield return WaitEndOfFrame.Instance;
        Texture2D? pixels = null;
        try
        {
            var (width, height) = ScreenSize();
            var capture = RenderSceneCapture(width, height, cameraNames);
            try { pixels = ImageOps.ReadPixels(capture); }
            finally
            {
                ImageOps.Clear(capture);
                ZNARenderHelper.ReleaseRenderTexture(capture);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ZNLUtil.LogErrorFormat(Tag, "the capture failed: {0}", e.Message);
        }
        Finish(pixels, path);
    }

    /// <summary>
    /// The main camera and the enabled cameras of the given names, drawn in depth order into a pooled target
    /// of the screen's size, which the caller reads and gives back.
    /// </summary>
    private static RenderTexture RenderSceneCapture(int width, int height, string[] cameraNames)
    {
        var main = Camera.Main ?? throw new InvalidOperationException("there is no main camera");
        var cameras = new List<Camera> { main };
        foreach (var c in Camera.AllEnabled)
            if (!cameras.Contains(c) && cameraNames.Contains(c.SceneObject.Name)) cameras.Add(c);
        cameras.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        var target = ZNARenderHelper.GetRenderTexture(width, height, 24);
        ImageOps.Clear(target, Color.Black);
        foreach (var camera in cameras)
        {
            var previous = camera.TargetTexture;
            try
            {
                camera.TargetTexture = target;
                camera.Render();
            }
            finally { camera.TargetTexture = previous; }
        }
        return target;
    }

    private static (int Width, int Height) ScreenSize()
    {
        var device = RenderSystem.Device ?? throw new InvalidOperationException("there is no render device");
        return (device.ScreenWidth, device.ScreenHeight);
    }

    // Encodes, writes and scans; the listener hears the outcome once, outside the part that can fail, so
    // that its own error is never taken for a failed capture.
    private void Finish(Texture2D? pixels, string path)
    {
        bool saved = false;
        if (pixels is not null)
        {
            try
            {
                WritePng(pixels, path);
                ShowImgToAlbum(path);
                saved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DeviceBridgeException or ArgumentException)
            {
                ZNLUtil.LogErrorFormat(Tag, "saving {0} failed: {1}", path, e.Message);
            }
        }
        Report(saved);
    }

    private void Report(bool saved)
    {
        if (m_luaEventFunc is not { } listener || !LuaRef.IsAlive(listener)) return;
        try { listener.Call(saved ? "1" : "0"); }
        catch (LuaScriptException e) { ZNLUtil.LogErrorFormat(Tag, "the listener failed: {0}", e.Message); }
    }

    /// <summary>Writes the picture as a PNG of its red, green and blue (the screen has no transparency), replacing a file there.</summary>
    public static void WritePng(Texture2D pixels, string path)
    {
        var src = pixels.Pixels;
        var rgb = new byte[src.Length * 3];
        for (int i = 0; i < src.Length; i++)
        {
            rgb[i * 3] = src[i].R;
            rgb[i * 3 + 1] = src[i].G;
            rgb[i * 3 + 2] = src[i].B;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        using (var stream = File.Create(temp))
            new ImageWriter().WritePng(rgb, pixels.Width, pixels.Height, ColorComponents.RedGreenBlue, stream);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Has the media scanner index a picture of the picture folder; a path outside it is refused.</summary>
    public static void ShowImgToAlbum(string? path)
    {
        ZNLUtil.Log(Tag, "ShowImgToAlbum :" + path);
        if (string.IsNullOrEmpty(path) || !GalleryFolders.IsInside(path, TextureUrl))
            throw new ArgumentException($"only pictures of {TextureUrl} go to the gallery, not {path}", nameof(path));
        var activity = DeviceInfo.CurrentActivity;
        DeviceBridge.Create(MediaScanner.ClassName, activity, null);
        DeviceBridge.CallStatic(MediaScanner.ClassName, "scanFile", activity, new[] { path }, null, null);
    }
}
