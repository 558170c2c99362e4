namespace Quarl.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: each layer runs one state (two during a
/// cross-fade), whose clip curves pose members of components on the object and below it, and whose
/// clip events call methods on the object's components. While enabled it advances once per frame at the
/// engine's animation stage; <see cref="Update(float)"/> advances it by hand (0 included).
/// </summary>
/// <remarks>
/// <para>Play and cross-fade requests take effect at the next update. One update goes, layer by layer:</para>
/// <list type="number">
/// <item>a pending play or cross-fade: the states being left report StateExited, then the new state
/// reports StateEntered (a layer that has no state yet enters its default state);</item>
/// <item>state times and transition progress advance;</item>
/// <item>an exit-time transition that has come due starts: its target reports StateEntered;</item>
/// <item>a transition that has run its duration ends: its source reports StateExited;</item>
/// <item>StateUpdated for the current state, then for the target of a running transition.</item>
/// </list>
/// <para>Then the pose of all layers is written, then the clip events passed in this update fire (layer
/// by layer; the source state's before the target's; in clip time order). Behaviours on a layer are
/// called before those on the state, each in the order attached. Events at a state's start fire in the
/// update that enters it, so <c>Update(0)</c> right after <c>Play</c> runs the enter callbacks and the
/// events at the played time.</para>
/// </remarks>
public sealed partial class Animator : Component
{
    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private float _speed = 1f;

    /// <summary>The controller played; setting it starts over from the default states (no exit callbacks).</summary>
    [SerializedField]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            value?.EnsureValid();
            if (_updating)
            {
                // Swapping the machine under a running update would mix two controllers' states:
                // the change lands as soon as that update is over.
                _pendingController = value;
                _hasPendingController = true;
                return;
            }
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            BuildRuntime();
        }
    }

    private AnimatorController? _pendingController;
    private bool _hasPendingController;

    /// <summary>Playback speed of every layer (state speeds multiply it). Not negative.</summary>
    [SerializedField]
    public float Speed
    {
        get => _speed;
        set => _speed = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "animator: speed must be finite and 0 or more");
    }

    /// <summary>Advance on unscaled time (ignoring the game's time scale).</summary>
    [SerializedField]
    public bool UseUnscaledTime { get; set; }

    public int LayerCount => _layers.Length;

    /// <summary>The <see cref="AnimationNames.Hash"/> of a state name.</summary>
    public static int NameToHash(string name) => AnimationNames.Hash(name);

    public string GetLayerName(int layer) => Layer(layer).Definition.Name;

    /// <summary>Index of the layer named <paramref name="name"/>, or -1.</summary>
    public int GetLayerIndex(string name) => _controller?.FindLayer(name) ?? -1;

    /// <summary>Weight of a layer over the layers before it (the first layer always counts fully).</summary>
    public float GetLayerWeight(int layer) => Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight) => Layer(layer).Weight = QMath.Clamp01(weight);

    /// <summary>Whether the layer has a state named <paramref name="stateName"/>.</summary>
    public bool HasState(int layer, string stateName) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].Definition.FindState(stateName) >= 0;

    /// <summary>The layer's current state (the source during a transition); empty before the first update
    /// and for a layer the controller does not have (or without a controller).</summary>
    public AnimatorStateInfo GetStateInfo(int layer)
    {
        var l = LayerOrNull(layer);
        return l is null || l.Current.State < 0 ? default : InfoOf(l, l.Current);
    }

    /// <summary>The target of the layer's running transition; empty when none runs (or no such layer).</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        var l = LayerOrNull(layer);
        return l is not null && l.InTransition ? InfoOf(l, l.Next) : default;
    }

    /// <summary>The layer's running transition; all zero when none runs (or no such layer).</summary>
    public AnimatorTransitionInfo GetTransitionInfo(int layer)
    {
        var l = LayerOrNull(layer);
        if (l is null || !l.InTransition) return default;
        var states = l.Definition.States;
        float progress = l.TransitionSeconds <= 0f ? 1f : QMath.Clamp01(l.TransitionElapsed / l.TransitionSeconds);
        return new AnimatorTransitionInfo(states[l.Current.State].Name, states[l.Next.State].Name, l.TransitionDuration, l.TransitionFixed, progress);
    }

    public bool IsInTransition(int layer) => LayerOrNull(layer)?.InTransition ?? false;

    /// <summary>The first behaviour of type <typeparamref name="T"/> (layers in order, a layer's own before its states').</summary>
    public T? GetBehaviour<T>() where T : AnimatorStateBehaviour
    {
        foreach (var l in _layers)
        {
            foreach (var b in l.LayerBehaviours) if (b is T t) return t;
            foreach (var list in l.StateBehaviours)
                foreach (var b in list) if (b is T t) return t;
        }
        return null;
    }

    /// <summary>Every behaviour of type <typeparamref name="T"/>, in the order of <see cref="GetBehaviour{T}"/>.</summary>
    public T[] GetBehaviours<T>() where T : AnimatorStateBehaviour
    {
        var found = new List<T>();
        foreach (var l in _layers)
        {
            foreach (var b in l.LayerBehaviours) if (b is T t) found.Add(t);
            foreach (var list in l.StateBehaviours)
                foreach (var b in list) if (b is T t) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>Plays <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/>
    /// (0 the start, 1 the end of the first pass) at the next update, dropping any transition.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (!TryFindState(stateName, layer, nameof(Play), out var l, out int state)) return;
        l.Pending = new Request(RequestKind.Play, state, normalizedTime, 0f, false);
        l.HasPending = true;
    }

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="normalizedDuration"/> of the
    /// current state's length; the target starts at <paramref name="normalizedOffset"/> of its own.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = 0, float normalizedOffset = 0f)
    {
        if (!TryFindState(stateName, layer, nameof(CrossFade), out var l, out int state)) return;
        l.Pending = new Request(RequestKind.CrossFade, state, normalizedOffset, MathF.Max(0f, normalizedDuration), false);
        l.HasPending = true;
    }

    /// <summary>Cross-fades to <paramref name="stateName"/> over <paramref name="seconds"/>; the target starts
    /// <paramref name="offsetSeconds"/> into its clip.</summary>
    public void CrossFadeFixed(string stateName, float seconds, int layer = 0, float offsetSeconds = 0f)
    {
        if (!TryFindState(stateName, layer, nameof(CrossFadeFixed), out var l, out int state)) return;
        l.Pending = new Request(RequestKind.CrossFade, state, offsetSeconds, MathF.Max(0f, seconds), true);
        l.HasPending = true;
    }

    protected override void OnEnable() => AnimationStage.Register(this);

    protected override void OnDisable() => AnimationStage.Unregister(this);

    private LayerRuntime Layer(int layer)
    {
        if (layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animator '{Name}': there is no layer {layer}");
        return _layers[layer];
    }

    private LayerRuntime? LayerOrNull(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer] : null;

    private bool TryFindState(string stateName, int layer, string operation, out LayerRuntime l, out int state)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        l = null!;
        state = -1;
        if (_controller is null)
        {
            EngineLog.Warning($"animator '{Name}': {operation}(\"{stateName}\") without a controller");
            return false;
        }
        if (layer < 0 || layer >= _layers.Length)
        {
            EngineLog.Warning($"animator '{Name}': {operation}(\"{stateName}\") on missing layer {layer}");
            return false;
        }
        l = _layers[layer];
        state = l.Definition.FindState(stateName);
        if (state < 0)
        {
            EngineLog.Warning($"animator '{Name}': {operation}: layer '{l.Definition.Name}' has no state '{stateName}'");
            return false;
        }
        return true;
    }

    private static AnimatorStateInfo InfoOf(LayerRuntime l, in Playback p)
    {
        var state = l.Definition.States[p.State];
        float length = state.Length;
        return new AnimatorStateInfo(state, l.Definition.Name, length > 0f ? p.Time / length : 1f);
    }

    private void BuildRuntime()
    {
        _bound = false;
        if (_controller is null) { _layers = []; return; }
        var defs = _controller.Layers;
        var layers = new LayerRuntime[defs.Count];
        for (int i = 0; i < defs.Count; i++) layers[i] = new LayerRuntime(defs[i]);
        _layers = layers;
    }
}
