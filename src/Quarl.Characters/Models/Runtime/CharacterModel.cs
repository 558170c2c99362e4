using Quarl.Animation;

namespace Quarl.Characters.Models;

/// <summary>
/// A layered character model driven by named parameters: the component at the root of a model instance.
/// From its <see cref="Data"/> it builds three child objects: "Parameters" and "Parts" (one object per
/// parameter and part, so motion clips reach them by path) and "Drawables" (one renderer per drawable).
/// Once a frame, after every late update, it runs its inputs and controllers (eye blink, mouth), evaluates
/// the parameters into meshes and hands them to the renderers; <see cref="UpdateNow()"/> does the same at once.
/// A disabled model is not updated by the frame (it is still drawn), which is how callers take over its updates.
/// </summary>
public sealed partial class CharacterModel : Component
{
    public const string ParametersObjectName = "Parameters";
    public const string PartsObjectName = "Parts";
    public const string DrawablesObjectName = "Drawables";

    [SerializedField] private ModelData? _model;
    [SerializedField] private int _maskTextureSize = 256;

    private ModelEvaluator? _evaluator;
    private ModelMasks? _masks;
    private ModelParameter[] _parameters = [];
    private ModelPart[] _parts = [];
    private ModelDrawable[] _drawables = [];
    private SceneObject? _parametersRoot, _partsRoot, _drawablesRoot;
    private bool _built;
    private bool _awake;
    private readonly List<ModelInput> _inputs = new();
    private readonly List<ModelController> _controllers = new();
    private float[]? _preControl, _postControl;
    private bool _controlled;

    /// <summary>The model data shown; setting it rebuilds the model's objects.</summary>
    public ModelData? Data
    {
        get => _model is { IsDestroyed: false } m ? m : null;
        set
        {
            if (ReferenceEquals(_model, value) && _built) return;
            _model = value;
            if (_awake) Build();
        }
    }

    /// <summary>Side in pixels of each mask texture (16 to 4096).</summary>
    public int MaskTextureSize
    {
        get => _maskTextureSize;
        set
        {
            _maskTextureSize = Math.Clamp(value, 16, 4096);
            if (_masks is not null) _masks.TextureSize = _maskTextureSize;
        }
    }

    public IReadOnlyList<ModelParameter> Parameters => _parameters;
    public IReadOnlyList<ModelPart> Parts => _parts;
    public IReadOnlyList<ModelDrawable> Drawables => _drawables;

    /// <summary>The object holding the parameter objects.</summary>
    public SceneObject? ParametersRoot => _parametersRoot;
    public SceneObject? PartsRoot => _partsRoot;

    /// <summary>The object holding the drawables' renderers.</summary>
    public SceneObject? DrawablesRoot => _drawablesRoot;

    /// <summary>The render controller on the model's object (null when there is none).</summary>
    public ModelRenderController? RenderController { get; private set; }

    /// <summary>How many times the model was evaluated.</summary>
    public long UpdateCount => _evaluator?.Evaluations ?? 0;

    /// <summary>Raised on the main thread each time newly evaluated meshes are handed to the renderers.</summary>
    public event Action<CharacterModel>? MeshesUpdated;

    internal ModelEvaluator? Evaluator => _evaluator;
    internal ModelMasks Masks => _masks ??= new ModelMasks(Data ?? throw new InvalidOperationException("no model data"));

    /// <summary>Number of mask textures the model draws each frame.</summary>
    public int MaskTextureCount => _masks?.GroupCount ?? 0;

    // A model that has not woken yet has its data but none of its objects: it finds nothing until it is built.
    public ModelParameter? FindParameter(string id) => Data?.FindParameter(id) is int i and >= 0 && i < _parameters.Length ? _parameters[i] : null;
    public ModelPart? FindPart(string id) => Data?.FindPart(id) is int i and >= 0 && i < _parts.Length ? _parts[i] : null;
    public ModelDrawable? FindDrawable(string id) => Data?.FindDrawable(id) is int i and >= 0 && i < _drawables.Length ? _drawables[i] : null;

    /// <summary>Sets a parameter by id; answers false when the model has none of that id.</summary>
    public bool SetParameter(string id, float value)
    {
        if (FindParameter(id) is not { } p) return false;
        p.Value = value;
        return true;
    }

    /// <summary>A parameter's value by id, or <paramref name="fallback"/> when the model has none of that id.</summary>
    public float GetParameter(string id, float fallback = 0f) => FindParameter(id)?.Value ?? fallback;

    /// <summary>Every parameter back to its default value.</summary>
    public void ResetParameters()
    {
        if (_evaluator is null || Data is not { } d) return;
        for (int i = 0; i < d.Parameters.Count; i++) _evaluator.ParameterValues[i] = d.Parameters[i].Default;
        _controlled = false;
    }

    /// <summary>Every part's opacity back to 1.</summary>
    public void ResetPartOpacities()
    {
        if (_evaluator is null) return;
        Array.Fill(_evaluator.PartOpacities, 1f);
    }

    /// <summary>Runs the inputs and controllers, evaluates the model and hands the meshes to the renderers now.</summary>
    public void UpdateNow() => UpdateNow(0f);

    /// <summary>
    /// The same, with the inputs advanced by <paramref name="deltaTime"/> seconds first: how a caller that has
    /// taken over a disabled model's updates keeps its blinking and talking going at its own pace.
    /// </summary>
    public void UpdateNow(float deltaTime)
    {
        if (_evaluator is null) return;
        if (ModelUpdateTasks.IsPending(this)) ModelUpdateTasks.Complete(this);
        RunControllers(float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0f);
        _evaluator.Evaluate();
        UpdateRenderers();
        MeshesUpdated?.Invoke(this);
    }

    /// <summary>
    /// Hands the result of an evaluation that ran as a task to the renderers and raises
    /// <see cref="MeshesUpdated"/>; false when no task result is waiting.
    /// </summary>
    public bool TryPublishUpdate()
    {
        if (!ModelUpdateTasks.IsPending(this)) return false;
        ModelUpdateTasks.Complete(this);
        UpdateRenderers();
        MeshesUpdated?.Invoke(this);
        return true;
    }

    /// <summary>Brings the renderers up to date with the last evaluation (sorting, opacity, meshes).</summary>
    public void UpdateRenderers() => RenderController?.ApplyIfChanged();

    internal void FrameStep(float deltaTime)
    {
        if (_evaluator is null) return;
        RunControllers(deltaTime);
        if (ModelUpdateTasks.HasHandler) ModelUpdateTasks.Queue(this, _evaluator);
        else
        {
            _evaluator.Evaluate();
            UpdateRenderers();
            MeshesUpdated?.Invoke(this);
        }
    }

    private void RunControllers(float deltaTime)
    {
        // Controllers act on the pose the frame gave (motion, callers), never on what they wrote the frame before:
        // a parameter nobody has written since the controllers last ran goes back to its value from before them.
        var values = _evaluator!.ParameterValues;
        if (_preControl is null || _preControl.Length != values.Length)
        {
            _preControl = new float[values.Length];
            _postControl = new float[values.Length];
            _controlled = false;
        }
        if (_controlled)
            for (int i = 0; i < values.Length; i++)
                if (values[i] == _postControl![i]) values[i] = _preControl[i];
        values.CopyTo(_preControl, 0);
        _inputs.Clear();
        SceneObject.GetComponents(_inputs);
        foreach (var input in _inputs)
            if (input.IsActiveAndEnabled)
            {
                try { input.Step(this, deltaTime); }
                catch (Exception e) { EngineLog.Exception(e, $"model input {input.GetType().Name} on {SceneObject.Name}"); }
            }
        _controllers.Clear();
        SceneObject.GetComponents(_controllers);
        foreach (var controller in _controllers)
            if (controller.IsActiveAndEnabled)
            {
                try { controller.Apply(this); }
                catch (Exception e) { EngineLog.Exception(e, $"model controller {controller.GetType().Name} on {SceneObject.Name}"); }
            }
        values.CopyTo(_postControl!, 0);
        _controlled = true;
    }

    /// <summary>
    /// Draws the model's mask textures now from its current meshes (the frame draws them before the cameras);
    /// for a caller that renders a camera of the model by hand right after updating it.
    /// </summary>
    public void RenderMasksNow()
    {
        if (RenderSystem.Device is { } device) RenderMasks(device);
    }

    internal void RenderMasks(IRenderDevice device)
    {
        if (_masks is null || _masks.GroupCount == 0 || _drawablesRoot is not { ActiveInHierarchy: true }) return;
        _masks.Render(device, this);
    }

    protected override void Awake()
    {
        _awake = true;
        ModelUpdateLoop.Track(this);
        Build();
    }

    protected override void OnEnable() => ModelUpdateLoop.Enable(this);

    protected override void OnDisable() => ModelUpdateLoop.Disable(this);

    protected override void OnDestroy()
    {
        ModelUpdateLoop.Forget(this);
        ModelUpdateTasks.Complete(this);
        _masks?.Dispose();
        _masks = null;
    }

    /// <summary>
    /// Makes a model instance with the usual companions: a render controller, an animator playing the motions,
    /// eye blinking (automatic), a mouth (automatic and audio-driven inputs, off until asked for), a raycaster.
    /// </summary>
    public static CharacterModel Create(ModelData data, string? name = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = new SceneObject(name ?? data.Name);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        var model = obj.AddComponent<CharacterModel>();
        model.Data = data;
        AddCompanions(obj, data);
        return model;
    }

    /// <summary>
    /// Adds what every instance has beside its model and render controller: the motion events, eye blinking
    /// (automatic) when the data names blink parameters, a mouth (automatic and audio-driven inputs, off until
    /// asked for) when it names lip parameters, and a raycaster.
    /// </summary>
    public static void AddCompanions(SceneObject obj, ModelData data)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(data);
        obj.AddComponent<ModelMotionEvents>();
        if (data.EyeBlinkParameters.Count > 0)
        {
            obj.AddComponent<EyeBlinkController>();
            obj.AddComponent<AutoEyeBlinkInput>();
        }
        if (data.LipSyncParameters.Count > 0)
        {
            obj.AddComponent<MouthController>();
            obj.AddComponent<AutoMouthInput>().Enabled = false;
            obj.AddComponent<AudioMouthInput>().Enabled = false;
        }
        obj.AddComponent<ModelRaycaster>();
    }
}
