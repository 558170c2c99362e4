using System.Numerics;

namespace Quarl.UI;

/// <summary>
/// Base of the controls the pointer and keys can work: it tracks whether the pointer is over it,
/// pressing it, and whether it is selected, and shows that state on a target graphic by a colour tint
/// or a sprite swap. A control that is not interactable, or under a canvas group that forbids
/// interaction, shows the disabled state and ignores input.
/// </summary>
public class Selectable : UIComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<Selectable> s_all = new();

    private bool _interactable = true;
    private bool _groupsAllowInteraction = true;
    private Graphic? _targetGraphic;
    private SelectionTransition _transition = SelectionTransition.ColorTint;
    private StateColors _colors = new();
    private StateSprites _sprites;
    private SelectionState _shownState = SelectionState.Normal;
    private bool _hasShownState;

    /// <summary>Every enabled control, for keyboard navigation.</summary>
    public static IReadOnlyList<Selectable> All => s_all;

    internal static void ForgetAll() => s_all.Clear();

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>The control's own switch; the canvas groups above it have a say as well (see <see cref="IsInteractable"/>).</summary>
    [SerializedField]
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.SelectedObject, SceneObject)) es.SetSelectedObject(null);
            OnInteractableChanged();
            RefreshState(false);
        }
    }

    /// <summary>The graphic the transition tints or swaps; also what the pointer hits to reach the control.</summary>
    [SerializedField]
    public Graphic? TargetGraphic { get => _targetGraphic; set { _targetGraphic = value; RefreshState(true); } }

    /// <summary>The image of <see cref="TargetGraphic"/>, if it is one.</summary>
    public Image? Image => _targetGraphic as Image;

    [SerializedField]
    public SelectionTransition Transition { get => _transition; set { _transition = value; RefreshState(true); } }
    [SerializedField]
    public StateColors Colors { get => _colors; set { _colors = value; RefreshState(true); } }
    [SerializedField]
    public StateSprites Sprites { get => _sprites; set { _sprites = value; RefreshState(true); } }

    /// <summary>Whether the control accepts input: its own switch and every canvas group above it allow it.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllowInteraction;

    /// <summary>The state the control shows now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Called when <see cref="Interactable"/> changes.</summary>
    protected virtual void OnInteractableChanged() { }

    protected override void Awake()
    {
        _targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        _groupsAllowInteraction = CanvasGroup.AllowsInteraction(Transform);
        if (EventSystem.Current is { } es && ReferenceEquals(es.SelectedObject, SceneObject)) HasSelection = true;
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        IsPointerInside = IsPointerDown = HasSelection = false;
        _hasShownState = false;
        ApplyTransition(SelectionState.Normal, instant: true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllowInteraction) return;
        _groupsAllowInteraction = allow;
        RefreshState(false);
    }

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    /// <summary>Shows the current state (at once, or fading).</summary>
    protected void RefreshState(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentState;
        if (_hasShownState && state == _shownState && !instant) return;
        _shownState = state;
        _hasShownState = true;
        ApplyTransition(state, instant);
    }

    private void ApplyTransition(SelectionState state, bool instant)
    {
        switch (_transition)
        {
            case SelectionTransition.ColorTint:
                if (EngineObject.IsAlive(_targetGraphic))
                    _targetGraphic!.CrossFadeColor(_colors.For(state) * _colors.Multiplier, instant ? 0 : _colors.FadeDuration, true, true);
                break;
            case SelectionTransition.SpriteSwap:
                if (Image is { } img) img.OverrideSprite = _sprites.For(state);
                break;
        }
    }

    /// <summary>Makes this control the selected object of the event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedObject(SceneObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        RefreshState(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        if (IsInteractable()) Select();
        IsPointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Primary) return;
        IsPointerDown = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        RefreshState(false);
    }

    /// <summary>Arrow keys move the selection to the nearest interactable control in that direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var dir = eventData.MoveDirection switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return;
        var next = FindSelectable(dir);
        if (next is null) return;
        eventData.Use();
        next.Select();
    }

    /// <summary>The interactable control whose centre lies most nearly in <paramref name="direction"/> (screen space), or null.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        var from = Center(this);
        Selectable? best = null;
        float bestScore = 0;
        foreach (var s in s_all)
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || !s.IsActiveAndEnabled) continue;
            var d = Center(s) - from;
            float dot = Vector2.Dot(direction, d);
            if (dot <= 0) continue;
            // Favour what lies straight ahead and near: the projection over the squared distance.
            float score = dot / d.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;

        static Vector2 Center(Selectable s)
        {
            if (s.RectTransform is not { } rt) return new Vector2(s.Transform.Position.X, s.Transform.Position.Y);
            var c = rt.TransformPoint(new Vector3(rt.Rect.Center, 0));
            return new Vector2(c.X, c.Y);
        }
    }
}
