/*
 * Builds a headless Quarl scene for widget tests and lets them drive it frame by frame. The
 * constructor puts a recording render device into the global RenderSystem, then creates the canvas
 * that test widgets hang from. Input goes through the host's backend and takes effect when the
 * host steps a frame. Because the device is global, a world has to be disposed before another test
 * depends on the earlier one.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Tests.Widgets;

/// <summary>A headless world (1280x720) with a recording render device, a screen-overlay canvas and an event system.</summary>
internal sealed class WidgetWorld : IDisposable
{
    /// <summary>
    /// Loaded on first use and then shared by all worlds in the process. Lazy also keeps a failure:
    /// if the font file is missing, later uses throw the same exception.
    /// </summary>
    private static readonly Lazy<Font> s_font = new(() =>
        Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"), 2, "widget-test-sans"));

    private readonly IRenderDevice? m_previous;

    public WidgetWorld(bool withEventSystem = true, double frameTime = 1.0 / 60.0)
    {
        // Kept so that Dispose can put it back; it has to be read before the assignment below.
        m_previous = RenderSystem.Device;
        Host = new HeadlessHost(frameTime);
        Device = new RecordingRenderDevice(Host.Backend.ScreenWidth, Host.Backend.ScreenHeight);
        RenderSystem.Device = Device;
        var go = new SceneObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
        if (withEventSystem) Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public static Font Font => s_font.Value;

    public HeadlessHost Host { get; }
    public RecordingRenderDevice Device { get; }
    public Canvas Canvas { get; }
    public EventSystem? Events { get; }
    public int ScreenHeight => Host.Backend.ScreenHeight;

    public static RectTransform AddRect(Transform parent, string name, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, keepWorld: false);
        // Anchors sit at the parent's centre, so position is an offset from there.
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), pivot ?? new Vector2(0.5f), size, position);
        return rt;
    }

    public T Add<T>(string name, Vector2 position, Vector2 size) where T : Component =>
        AddRect(Canvas.Transform, name, position, size).SceneObject.AddComponent<T>();

    public T AddText<T>(string name, string value, Vector2 size, int fontSize = 24) where T : Text
    {
        var text = Add<T>(name, Vector2.Zero, size);
        text.Font = Font;
        text.FontSize = fontSize;
        text.Color = Color.White;
        text.Value = value;
        return text;
    }

    /// <summary>The screen point (y up) of a point in <paramref name="graphic"/>'s local space, for a screen-overlay canvas.</summary>
    public static Vector2 ScreenOf(Graphic graphic, Vector2 local)
    {
        var world = graphic.Transform.TransformPoint(new Vector3(local, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Window y runs downward: at a height of 720, screen y 700 becomes 20.
    /// </summary>
    public Vector2 ToWindow(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    public void MovePointer(Vector2 screen) => Host.Backend.MovePointer(ToWindow(screen));

    /// <summary>Moves, presses and releases the primary button over a screen point, a frame for each step.</summary>
    public void Click(Vector2 screen)
    {
        // The move gets its own frame, so the pointer is already over the target when the press
        // arrives.
        MovePointer(screen);
        Host.Step();
        Press(true);
        Press(false);
    }

    public void Press(bool down)
    {
        Host.Backend.SetPointerButton(PointerButton.Primary, down);
        Host.Step();
    }

    public void Dispose()
    {
        // The tween manager is static and outlives this world; tweens left running would act on
        // its objects during the next test.
        Quarl.Tweening.TweenManager.Main.KillAll();
        Host.Dispose();
        RenderSystem.Device = m_previous;
    }
}
