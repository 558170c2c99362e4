using System.Numerics;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Services;

/// <summary>
/// What the device stand-ins show in the window: their dialogs (a dimmed screen with a panel, a text field
/// where one is asked for, and buttons) and their toasts (short notes in the top right corner that go by
/// themselves, with buttons for a notification's actions). It lives on a hidden object of its own that
/// survives scene loads, on a canvas above every canvas of the game, and brings an event system only when
/// the scene has none.
/// </summary>
public sealed class PlatformOverlay : Component
{
    public const string ObjectName = "#PlatformOverlay";
    public const int CanvasSortingOrder = 32000;

    private static PlatformOverlay? s_current;

    private RectTransform? m_root;
    private readonly List<PlatformDialog> m_dialogs = new();
    private readonly List<PlatformToast> m_toasts = new();
    private readonly Dictionary<string, SceneObject> m_badges = new(StringComparer.Ordinal);

    /// <summary>The overlay of the running world, made on first use.</summary>
    public static PlatformOverlay Current
    {
        get
        {
            if (s_current is { } o && EngineObject.IsAlive(o)) return o;
            var go = new SceneObject(ObjectName) { HideFlags = HideFlags.DontSave };
            go.AddComponent<RectTransform>();
            SceneObject.KeepAcrossSceneLoads(go);
            s_current = go.AddComponent<PlatformOverlay>();
            return s_current;
        }
    }

    /// <summary>The dialogs open now, the top one last.</summary>
    public static IReadOnlyList<PlatformDialog> OpenDialogs => s_current is { } o && EngineObject.IsAlive(o) ? o.m_dialogs.ToArray() : [];

    /// <summary>The toasts showing now, the newest last.</summary>
    public static IReadOnlyList<PlatformToast> ShowingToasts => s_current is { } o && EngineObject.IsAlive(o) ? o.m_toasts.ToArray() : [];

    /// <summary>The open dialog of that kind, the top one when there are several.</summary>
    public static PlatformDialog? FindDialog(string kind) => OpenDialogs.LastOrDefault(d => d.Kind == kind);

    protected override void Awake()
    {
        var canvas = SceneObject.AddComponent<Canvas>();
        canvas.SortingOrder = CanvasSortingOrder;
        SceneObject.AddComponent<CanvasScaler>();
        m_root = SceneObject.GetComponent<RectTransform>();
        if (EventSystem.Current is null) SceneObject.AddComponent<EventSystem>();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    /// <summary>
    /// Opens a dialog. <paramref name="input"/> non-null gives it a text field starting with that text.
    /// <paramref name="onChoice"/> hears the index of the button that closed it.
    /// </summary>
    public static PlatformDialog ShowDialog(string kind, string title, string message, IReadOnlyList<string> buttons, Action<PlatformDialog, int>? onChoice, string? input = null)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        if (buttons.Count == 0) throw new ArgumentException("a dialog needs a button", nameof(buttons));
        var overlay = Current;
        var dialog = new PlatformDialog(kind, title, message, buttons, input, onChoice);
        overlay.Build(dialog);
        overlay.m_dialogs.Add(dialog);
        return dialog;
    }

    /// <summary>Shows a toast for <paramref name="seconds"/> (of real time), with buttons for <paramref name="actions"/>.</summary>
    public static PlatformToast ShowToast(string title, string message, float seconds, IReadOnlyList<(string Id, string Label)>? actions = null, Action<string>? onAction = null)
    {
        var overlay = Current;
        var toast = new PlatformToast(title, message, actions ?? [], onAction, GameTime.RealtimeSinceStartup + Math.Max(0.5f, seconds));
        overlay.m_toasts.Add(toast);
        overlay.Build(toast);
        overlay.Restack();
        return toast;
    }

    /// <summary>Shows a small floating button at the left edge (one per id; showing it again replaces it).</summary>
    public static Button ShowBadge(string id, string caption, Action onClick)
    {
        var overlay = Current;
        HideBadge(id);
        int slot = overlay.m_badges.Count;
        var rect = OverlayUI.Rect(overlay.m_root!, "Badge " + id, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(12, 120 - slot * 70), new Vector2(150, 56));
        OverlayUI.Box(rect, OverlayUI.PanelEdge);
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        OverlayUI.Label(rect, "Caption", caption, 18, TextAlignment.MiddleCenter, Vector2.Zero, new Vector2(140, 50));
        overlay.m_badges[id] = rect.SceneObject;
        return button;
    }

    /// <summary>Takes the floating button with that id away.</summary>
    public static void HideBadge(string id)
    {
        if (s_current is not { } o || !EngineObject.IsAlive(o) || !o.m_badges.Remove(id, out var badge)) return;
        if (EngineObject.IsAlive(badge)) EngineObject.Destroy(badge);
    }

    /// <summary>The ids of the floating buttons showing now.</summary>
    public static IReadOnlyCollection<string> Badges => s_current is { } o && EngineObject.IsAlive(o) ? o.m_badges.Keys.ToArray() : [];

    internal static void Forget(PlatformDialog dialog)
    {
        if (s_current is { } o && EngineObject.IsAlive(o)) o.m_dialogs.Remove(dialog);
    }

    internal static void Forget(PlatformToast toast)
    {
        if (s_current is not { } o || !EngineObject.IsAlive(o)) return;
        if (o.m_toasts.Remove(toast)) o.Restack();
    }

    protected override void Update()
    {
        if (m_dialogs.Count > 0)
        {
            var top = m_dialogs[^1];
            bool backspace = Input.GetKeyDown(Key.Backspace);
            if (top.InputText is not null && (Input.TextEntered.Length > 0 || backspace)) top.Type(Input.TextEntered, backspace);
            if (Input.GetKeyDown(Key.Enter)) top.Choose(0);
        }
        if (m_toasts.Count == 0) return;
        float now = GameTime.RealtimeSinceStartup;
        foreach (var toast in m_toasts.ToArray())
            if (now >= toast.EndsAt) toast.Dismiss();
    }

    private void Build(PlatformDialog dialog)
    {
        var screen = OverlayUI.Fill(m_root!, "Dialog " + dialog.Kind);
        OverlayUI.Box(screen, OverlayUI.Dim);
        bool field = dialog.InputText is not null;
        var size = new Vector2(640, field ? 380 : 300);
        var panel = OverlayUI.Rect(screen, "Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        OverlayUI.Box(OverlayUI.Rect(panel, "Edge", Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(6, 6)), OverlayUI.PanelEdge);
        OverlayUI.Box(OverlayUI.Fill(panel, "Face"), OverlayUI.Panel);
        float top = size.Y / 2;
        OverlayUI.Label(panel, "Title", dialog.Title, 30, TextAlignment.MiddleCenter, new Vector2(0, top - 44), new Vector2(size.X - 60, 48));
        OverlayUI.Label(panel, "Message", dialog.Message, 22, TextAlignment.MiddleCenter, new Vector2(0, top - 120), new Vector2(size.X - 60, 100), OverlayUI.MutedInk);
        Text? input = null;
        if (field)
        {
            var box = OverlayUI.Rect(panel, "Field", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -20), new Vector2(size.X - 120, 52));
            OverlayUI.Box(box, OverlayUI.Field);
            input = OverlayUI.Label(box, "Typed", dialog.InputText + "|", 24, TextAlignment.MiddleLeft, Vector2.Zero, new Vector2(size.X - 150, 44));
        }
        var buttons = new List<Button>();
        int n = dialog.Buttons.Count;
        float width = Math.Min(220, (size.X - 60 - (n - 1) * 20) / n);
        for (int i = 0; i < n; i++)
        {
            int index = i;
            float x = (i - (n - 1) / 2f) * (width + 20);
            buttons.Add(OverlayUI.Button(panel, "Button " + dialog.Buttons[i], dialog.Buttons[i], new Vector2(x, -size.Y / 2 + 50), new Vector2(width, 56),
                i == 0 ? OverlayUI.ButtonFace : OverlayUI.QuietButtonFace, () => dialog.Chosen(index)));
        }
        dialog.Root = screen.SceneObject;
        dialog.Attach(input, buttons);
    }

    private void Build(PlatformToast toast)
    {
        float height = toast.Actions.Count > 0 ? 140 : 92;
        var rect = OverlayUI.Rect(m_root!, "Toast", Vector2.One, Vector2.One, Vector2.One, Vector2.Zero, new Vector2(440, height));
        OverlayUI.Box(rect, OverlayUI.Panel);
        OverlayUI.Box(OverlayUI.Rect(rect, "Stripe", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 0)), OverlayUI.PanelEdge);
        OverlayUI.Label(rect, "Title", toast.Title, 22, TextAlignment.MiddleLeft, new Vector2(10, height / 2 - 24), new Vector2(400, 32));
        OverlayUI.Label(rect, "Message", toast.Message, 18, TextAlignment.TopLeft, new Vector2(10, height / 2 - 62), new Vector2(400, 44), OverlayUI.MutedInk);
        var buttons = new List<Button>();
        for (int i = 0; i < toast.Actions.Count; i++)
        {
            var id = toast.Actions[i].Id;
            buttons.Add(OverlayUI.Button(rect, "Action " + id, toast.Actions[i].Label, new Vector2(-130 + i * 140, -height / 2 + 28), new Vector2(128, 40),
                OverlayUI.ButtonFace, () => toast.Act(id)));
        }
        toast.Root = rect.SceneObject;
        toast.Attach(buttons);
    }

    private void Restack()
    {
        float y = -16;
        for (int i = m_toasts.Count - 1; i >= 0; i--)
        {
            if (m_toasts[i].Root?.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchoredPosition = new Vector2(-16, y);
            y -= rt.SizeDelta.Y + 12;
        }
    }
}
