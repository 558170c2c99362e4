namespace Quarl;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="SceneObject"/>. Components are created by
/// <see cref="SceneObject.AddComponent{T}"/>, never with <c>new</c> by hand. Lifecycle methods are
/// called only when a type overrides them.
/// </summary>
public abstract partial class Component : EngineObject
{
    [ThreadStatic] internal static SceneObject? s_constructingOwner;

    private readonly SceneObject _owner;
    internal readonly ComponentTypeInfo Info;
    private bool _enabled = true;

    // Lifecycle state, owned by the engine.
    internal bool Woken;        // Awake has run
    internal bool Live;         // counted as enabled and active in the hierarchy (OnEnable ran)
    internal bool Started;      // Start has run
    internal bool StartQueued;
    internal bool TearingDown;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1;

    protected Component()
    {
        _owner = s_constructingOwner
            ?? throw new InvalidOperationException($"{GetType().Name}: components are created with SceneObject.AddComponent");
        Info = ComponentTypeInfo.Get(GetType());
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner;

    /// <summary>The transform of the object this component is attached to.</summary>
    public Transform Transform => _owner.Transform;

    /// <summary>Name of the owning object.</summary>
    public override string Name
    {
        // The base constructor assigns a name before the owner is set; that default is dropped.
        get => _owner?.Name ?? string.Empty;
        set { if (_owner is not null) _owner.Name = value; }
    }

    /// <summary>Whether the component takes part in the lifecycle; a disabled one gets no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (!value && this is Transform) throw new InvalidOperationException("a transform cannot be disabled");
            _enabled = value;
            if (!Woken || IsDestroyed || TearingDown) return;
            if (value && _owner.ActiveInHierarchy && !Live) EnterLive();
            else if (!value && Live) ExitLive();
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner.ActiveInHierarchy && !IsDestroyed;

    public T? GetComponent<T>() where T : class => _owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _owner.TryGetComponent(out component);

    /// <summary>Called once when the object first becomes active in the hierarchy, even when disabled.</summary>
    protected virtual void Awake() { }
    /// <summary>Called each time the component becomes enabled and active in the hierarchy.</summary>
    protected virtual void OnEnable() { }
    /// <summary>Called once, at the start of the frame after the component first became enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Called every frame while enabled and active, after Start.</summary>
    protected virtual void Update() { }
    /// <summary>Called every frame after animation, while enabled and active.</summary>
    protected virtual void LateUpdate() { }
    /// <summary>Called on every fixed step while enabled and active.</summary>
    protected virtual void FixedUpdate() { }
    /// <summary>Called each time the component stops being enabled and active in the hierarchy.</summary>
    protected virtual void OnDisable() { }
    /// <summary>Called when a component that woke is destroyed.</summary>
    protected virtual void OnDestroy() { }
    /// <summary>Called when this object's transform, or one above it, got a new parent.</summary>
    protected virtual void OnTransformParentChanged() { }
    /// <summary>Called when children were added to or removed from this object's transform.</summary>
    protected virtual void OnTransformChildrenChanged() { }
    /// <summary>Called on enabled, active components when the application is paused or resumed.</summary>
    protected virtual void OnAppPaused(bool paused) { }
    /// <summary>Called on enabled, active components when the application gains or loses focus.</summary>
    protected virtual void OnAppFocusChanged(bool focused) { }
    /// <summary>Called on enabled, active components when the application is about to quit.</summary>
    protected virtual void OnAppQuitting() { }

    public override string ToString() => $"{_owner.Name} ({GetType().Name})";
}
