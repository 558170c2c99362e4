using System.Numerics;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// Plays and draws a skeleton in the world: each frame its animation state moves on by the game's time
/// (times <see cref="TimeScale"/>), poses the skeleton and the renderer draws its attachments, one draw per
/// run of texture, blend mode and material. Skeleton units (the atlas's pixels) become world units by
/// <see cref="Scale"/>. The renderer's material draws attachments that bring none of their own.
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    [SerializedField] private SkeletonData? _skeletonData;
    [SerializedField] private string _initialSkinName = string.Empty;
    [SerializedField] private string _startingAnimation = string.Empty;
    [SerializedField] private bool _startingLoop = true;
    [SerializedField] private float _timeScale = 1f;
    [SerializedField] private float _scale = 0.01f;
    [SerializedField] private bool _freeze;

    private readonly SkeletonDriver _driver = new();
    private bool _awake;
    private int _builtFor = -1;
    private int _posed;

    /// <summary>The skeleton played; setting it makes the instance again.</summary>
    public SkeletonData? SkeletonData
    {
        get => _skeletonData;
        set { _skeletonData = value; if (_awake) Initialize(true); }
    }

    public string InitialSkinName { get => _initialSkinName; set => _initialSkinName = value ?? string.Empty; }
    public string StartingAnimation { get => _startingAnimation; set => _startingAnimation = value ?? string.Empty; }
    public bool StartingLoop { get => _startingLoop; set => _startingLoop = value; }

    /// <summary>Speed of the animation (the state's own time scale multiplies it).</summary>
    public float TimeScale { get => _timeScale; set => _timeScale = Math.Max(0f, value); }

    /// <summary>World units per skeleton unit.</summary>
    public float Scale { get => _scale; set => _scale = value; }

    /// <summary>When set, the frame does not move the animation on.</summary>
    public bool Freeze { get => _freeze; set => _freeze = value; }

    public Skeleton? Skeleton => _driver.Skeleton;
    public AnimationState? AnimationState => _driver.State;
    public bool IsValid => _driver.IsValid;

    /// <summary>The mesh last drawn (or built), in the renderer's local space.</summary>
    public SkeletonMesh Mesh => _driver.Mesh;

    /// <summary>Makes the skeleton and its state from <see cref="SkeletonData"/> (again with <paramref name="overwrite"/>).</summary>
    public bool Initialize(bool overwrite = false)
    {
        bool ok = _driver.Initialize(_skeletonData, _initialSkinName, _startingAnimation, _startingLoop, overwrite, SceneObject.Name);
        _posed++;
        return ok;
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds and poses the skeleton now.</summary>
    public void Update(float delta)
    {
        if (!_driver.IsValid) return;
        _driver.Pose(delta * _timeScale);
        _posed++;
    }

    protected override void Awake()
    {
        _awake = true;
        Initialize();
    }

    protected override void Update()
    {
        if (!_freeze) Update(GameTime.DeltaTime);
    }

    private void EnsureMesh()
    {
        if (_builtFor == _posed || _driver.Skeleton is not { } s) return;
        _driver.Mesh.Build(s, _scale);
        _builtFor = _posed;
    }

    public override Bounds Bounds
    {
        get
        {
            EnsureMesh();
            return _driver.Mesh.Bounds.Transform(Transform.LocalToWorld);
        }
    }

    protected override bool HasContent
    {
        get
        {
            EnsureMesh();
            return _driver.Mesh.IndexCount > 0;
        }
    }

    protected override void Draw(RenderContext context)
    {
        EnsureMesh();
        var mesh = _driver.Mesh;
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        foreach (var section in mesh.Sections)
        {
            var settings = context.SettingsFor(this, section.Texture, RenderSystem.DefaultWorldMaterial);
            if (section.Material is { IsDestroyed: false } m) settings.Material = m;
            settings.Blend = section.Blend;
            settings.Model = Transform.LocalToWorld;
            // The device copies what it is given, so one section's indices are handed over with the vertices they name.
            context.Device.DrawMesh(vertices, indices.Slice(section.IndexStart, section.IndexCount), settings);
        }
    }

    /// <summary>Where a bone of the skeleton lies in the world.</summary>
    public Vector3 BoneWorldPosition(string bone) =>
        _driver.Skeleton?.FindBone(bone) is { } b ? Transform.TransformPoint(new Vector3(b.WorldPosition * _scale, 0f)) : Transform.Position;
}
