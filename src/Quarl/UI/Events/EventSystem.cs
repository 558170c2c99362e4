using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Turns the frame's pointer and key input into UI events. Once per frame, before Update, it finds the
/// topmost graphic under the pointer (canvases from the top sort order down, graphics from the last
/// drawn back), tracks what the pointer entered, pressed and dragged, and sends the events to the
/// first handler on the hit object or its parents. It also keeps the selected object. One event
/// system is active at a time: the most recently enabled one.
/// </summary>
public sealed partial class EventSystem : UIComponent
{
    private static readonly List<EventSystem> s_systems = new();
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[^1] : null;

    /// <summary>Pixels the pointer must move with a button held before a drag begins.</summary>
    [SerializedField]
    public float PixelDragThreshold { get; set; } = 10f;

    /// <summary>Seconds within which a second click on the same object counts up <see cref="PointerEventData.ClickCount"/>.</summary>
    [SerializedField]
    public float DoubleClickTime { get; set; } = 0.3f;

    /// <summary>
    /// Whether several pointers can act at once (<see cref="Input.MultiTouchEnabled"/>). The desktop has one
    /// mouse pointer, so this is off unless a caller turns it on; controls that accept clicks only from the
    /// selected object under multi-touch read it.
    /// </summary>
    public static bool MultiTouchEnabled { get => Input.MultiTouchEnabled; set => Input.MultiTouchEnabled = value; }

    /// <summary>Whether the event system sends keyboard move, submit and cancel events to the selected object.</summary>
    [SerializedField]
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The object first selected when the event system starts.</summary>
    [SerializedField]
    public SceneObject? FirstSelected { get; set; }

    /// <summary>The selected object (the one that gets update-selected, move, submit and cancel events).</summary>
    public SceneObject? SelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>True while a selection change is being sent (a nested change is refused then).</summary>
    public bool AlreadySelecting => _selecting;

    protected override void OnEnable()
    {
        UISystem.EnsureHooked();
        s_systems.Remove(this);
        s_systems.Add(this);
    }

    protected override void Start()
    {
        if (FirstSelected is not null && SelectedObject is null) SetSelectedObject(FirstSelected);
    }

    protected override void OnDisable()
    {
        ReleaseAllPointers();
        s_systems.Remove(this);
    }

    internal static void ResetCurrent() => s_systems.Clear();

    /// <summary>
    /// Makes <paramref name="obj"/> the selected object: the old one gets a deselect event, the new one a
    /// select event. A change asked for while another change is being sent is refused (logged).
    /// </summary>
    public void SetSelectedObject(SceneObject? obj, BaseEventData? data = null)
    {
        if (_selecting)
        {
            EngineLog.Warning($"selection of '{obj?.Name}' refused: the selection is already changing");
            return;
        }
        if (ReferenceEquals(SelectedObject, obj)) return;
        _selecting = true;
        try
        {
            data ??= new BaseEventData(this);
            var old = SelectedObject;
            _selected = null;
            UIEvents.Execute(old, data, UIEventKind.Deselect);
            _selected = obj;
            UIEvents.Execute(obj, data, UIEventKind.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Runs the current event system's frame of input (the UI calls it before Update).</summary>
    internal static void ProcessCurrent()
    {
        var es = Current;
        if (es is null || !es.IsActiveAndEnabled) return;
        try { es.Process(); }
        catch (Exception e) { EngineLog.Exception(e, "event system"); }
    }

    /// <summary>Every graphic under <paramref name="screenPoint"/> (pixels, y up), topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        int w = Engine.Backend?.ScreenWidth ?? 0, h = Engine.Backend?.ScreenHeight ?? 0;
        if (w <= 0 || h <= 0) return;
        var order = UISystem.GetDrawOrder();
        int rank = 0;
        for (int c = order.Count - 1; c >= 0; c--, rank++)
        {
            var canvas = order[c];
            var graphics = s_candidates;
            graphics.Clear();
            canvas.CollectRaycastCandidates(screenPoint, graphics);
            foreach (var g in graphics)
            {
                if (!EngineObject.IsAlive(g) || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (g.Raycast(screenPoint, w, h)) results.Add(new RaycastResult(g, canvas, rank, g.Depth, screenPoint));
            }
            graphics.Clear();
        }
    }

    private static readonly List<Graphic> s_candidates = new();

    /// <summary>Whether the pointer is over any graphic that takes pointer hits.</summary>
    public bool IsPointerOverObject() => _pointers[0].PointerEnter is not null;
}
