using System.Numerics;
using Quarl.UI;

namespace Quarl.Characters.Skeletons;

/// <summary>
/// Plays and draws a skeleton on a UI canvas: each frame its animation state moves on by the game's time
/// (times <see cref="TimeScale"/>) and the graphic rebuilds its mesh, the skeleton's origin at the
/// rectangle's pivot, skeleton units times <see cref="MeshScale"/>. Attachments on several atlas pages draw in
/// sections of their own; on a canvas every slot blends normally.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    [SerializedField] private SkeletonData? _skeletonData;
    [SerializedField] private string _initialSkinName = string.Empty;
    [SerializedField] private string _startingAnimation = string.Empty;
    [SerializedField] private bool _startingLoop = true;
    [SerializedField] private float _timeScale = 1f;
    [SerializedField] private float _meshScale = 1f;
    [SerializedField] private bool _freeze;

    private readonly SkeletonDriver _driver = new();
    private bool _awake;

    public SkeletonData? SkeletonData
    {
        get => _skeletonData;
        set { _skeletonData = value; if (_awake) Initialize(true); }
    }

    public string InitialSkinName { get => _initialSkinName; set => _initialSkinName = value ?? string.Empty; }
    public string StartingAnimation { get => _startingAnimation; set => _startingAnimation = value ?? string.Empty; }
    public bool StartingLoop { get => _startingLoop; set => _startingLoop = value; }
    public float TimeScale { get => _timeScale; set => _timeScale = Math.Max(0f, value); }

    /// <summary>Canvas units per skeleton unit.</summary>
    public float MeshScale { get => _meshScale; set { _meshScale = value; MarkVerticesDirty(); } }

    public bool Freeze { get => _freeze; set => _freeze = value; }

    public Skeleton? Skeleton => _driver.Skeleton;
    public AnimationState? AnimationState => _driver.State;

    /// <summary>Whether the skeleton and its state exist.</summary>
    public bool IsValid => _driver.IsValid;

    public override Texture? MainTexture => _skeletonData is { IsDestroyed: false } d && d.Atlas.Pages.Count > 0 ? d.Atlas.Pages[0] : null;

    /// <summary>Makes the skeleton and its state from <see cref="SkeletonData"/> (again with <paramref name="overwrite"/>).</summary>
    public bool Initialize(bool overwrite = false)
    {
        bool ok = _driver.Initialize(_skeletonData, _initialSkinName, _startingAnimation, _startingLoop, overwrite, SceneObject.Name);
        MarkVerticesDirty();
        return ok;
    }

    /// <summary>Moves the animation on by <paramref name="delta"/> seconds, poses the skeleton and asks for a new mesh.</summary>
    public void Update(float delta)
    {
        if (!_driver.IsValid) return;
        _driver.Pose(delta * _timeScale);
        MarkVerticesDirty();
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

    protected override void PopulateMesh(MeshBuilder mesh)
    {
        if (_driver.Skeleton is not { } skeleton) return;
        var built = _driver.Mesh;
        built.Build(skeleton, _meshScale);
        var vertices = built.Vertices;
        var indices = built.Indices;
        var tint = (Color32)Color.ToColor32();
        bool tinted = Color != Quarl.Color.White;
        foreach (var section in built.Sections)
        {
            mesh.BeginSection(section.Texture);
            int baseVertex = mesh.VertexCount;
            // Each section brings its own vertices so its indices stay within it.
            int first = int.MaxValue, last = -1;
            for (int i = 0; i < section.IndexCount; i++)
            {
                int v = indices[section.IndexStart + i];
                first = Math.Min(first, v);
                last = Math.Max(last, v);
            }
            for (int v = first; v <= last; v++)
            {
                var vx = vertices[v];
                if (tinted) vx.Color = Multiply(vx.Color, tint);
                mesh.AddVertex(vx);
            }
            for (int i = 0; i + 2 < section.IndexCount; i += 3)
                mesh.AddTriangle(baseVertex + indices[section.IndexStart + i] - first, baseVertex + indices[section.IndexStart + i + 1] - first,
                    baseVertex + indices[section.IndexStart + i + 2] - first);
        }
    }

    private static Color32 Multiply(Color32 a, Color32 b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>Where a bone of the skeleton lies in the graphic's local space.</summary>
    public Vector2 BoneLocalPosition(string bone) => _driver.Skeleton?.FindBone(bone) is { } b ? b.WorldPosition * _meshScale : Vector2.Zero;
}
