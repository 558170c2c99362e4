namespace Quarl;

/// <summary>
/// An object of a scene: a name, an active flag, a layer and a tag, a transform, children (through the
/// transform) and components. A new object is a root of the active scene.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    internal readonly List<Component> Components = new(4);
    private readonly Transform _transform;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;
    private string _tag = "Untagged";
    internal Scene? OwningScene;
    internal bool BeingDestroyed;
    internal bool DestroyQueued;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, World.Current.TargetSceneForNewObjects) { }

    /// <summary>Creates an active root object in the active scene with the given components.</summary>
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    /// <summary>An object in <paramref name="scene"/>, or detached from every scene (a template) when null.</summary>
    internal SceneObject(string name, Scene? scene, bool active = true) : base(name)
    {
        _activeSelf = active;
        _transform = (Transform)ComponentTypeInfo.TransformInfo.Create(this);
        Components.Add(_transform);
        if (scene != null)
        {
            OwningScene = scene;
            scene.AddRoot(this);
            RefreshActivation();
        }
    }

    /// <summary>Creates an object that belongs to no scene: it never wakes and serves as a template to clone.</summary>
    public static SceneObject CreateTemplate(string name = "Template") => new(name, (Scene?)null);

    /// <summary>The object's transform (always present, always first among its components).</summary>
    public Transform Transform => _transform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, and in a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>Layer number, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag { get => _tag; set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value; }

    /// <summary>Whether the object's tag is <paramref name="tag"/>.</summary>
    public bool HasTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>How the object shows up to lookups and to the scene writer.</summary>
    public HideFlags HideFlags { get; set; }

    /// <summary>The scene the object belongs to, or null for a template that belongs to none.</summary>
    public Scene? Scene => OwningScene;

    /// <summary>Sets the object's own active flag; the hierarchy below it follows.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (!IsDestroyed) RefreshActivation();
    }

    /// <summary>Moves a root object into the scene that survives scene loads.</summary>
    public static void KeepAcrossSceneLoads(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed) return;
        var root = obj;
        if (obj.Transform.Parent is not null)
        {
            EngineLog.Warning($"KeepAcrossSceneLoads: '{obj.Name}' is not a root object; keeping its root instead");
            root = obj.Transform.Root.SceneObject;
        }
        root.MoveToScene(World.Current.PersistentScene);
    }

    /// <summary>Moves a root object (with its hierarchy) into another loaded scene.</summary>
    public void MoveToScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (Transform.Parent is not null) throw new InvalidOperationException("only root objects move between scenes");
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        if (OwningScene == scene) return;
        OwningScene?.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        RefreshActivation();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        OwningScene = scene;
        var t = _transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    public override string ToString() => Name;
}
