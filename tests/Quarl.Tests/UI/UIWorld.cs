using System.Numerics;
using Quarl.UI;

namespace Quarl.Tests.UI;

/// <summary>A headless world (1280x720 screen) with a recording render device and a screen-overlay canvas.</summary>
internal sealed class UIWorld : IDisposable
{
    private readonly IRenderDevice? _previous;

    public UIWorld(bool withEventSystem = true)
    {
        _previous = RenderSystem.Device;
        Host = new HeadlessHost();
        Device = new RecordingRenderDevice(Host.Backend.ScreenWidth, Host.Backend.ScreenHeight);
        RenderSystem.Device = Device;
        Canvas = NewCanvas("Canvas");
        if (withEventSystem) Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host { get; }
    public RecordingRenderDevice Device { get; }
    public Canvas Canvas { get; }
    public EventSystem? Events { get; }

    public int ScreenWidth => Host.Backend.ScreenWidth;
    public int ScreenHeight => Host.Backend.ScreenHeight;

    public static Canvas NewCanvas(string name, int sortingOrder = 0)
    {
        var go = new SceneObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child rectangle placed by its anchors, pivot, anchored position and size.</summary>
    public static RectTransform AddRect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorld: false);
        rt.SetLayout(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);
        return rt;
    }

    /// <summary>A centred rectangle of the given size at a position relative to the parent's centre.</summary>
    public static RectTransform AddRect(Transform parent, string name, Vector2 position, Vector2 size) =>
        AddRect(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);

    public static T AddGraphic<T>(Transform parent, string name, Vector2 position, Vector2 size) where T : Graphic
    {
        var rt = AddRect(parent, name, position, size);
        return rt.SceneObject.AddComponent<T>();
    }

    /// <summary>Screen pixel (y up, origin bottom-left) to the window position input reports (y down).</summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    public void MovePointer(Vector2 screen) => Host.Backend.MovePointer(ToWindow(screen));

    /// <summary>Moves, presses and releases the primary button over a screen point, a frame for each step.</summary>
    public void Click(Vector2 screen)
    {
        MovePointer(screen);
        Host.Step();
        Host.Backend.SetPointerButton(PointerButton.Primary, true);
        Host.Step();
        Host.Backend.SetPointerButton(PointerButton.Primary, false);
        Host.Step();
    }

    public static Sprite MakeSprite(int w, int h, Vector4 border = default, Func<int, int, Color32>? pixel = null)
    {
        var tex = new Texture2D(w, h);
        if (pixel is not null)
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) tex.SetPixel(x, y, pixel(x, y));
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f), 100f, border);
    }

    public void Dispose()
    {
        Host.Dispose();
        RenderSystem.Device = _previous;
    }
}
