using System.Numerics;

namespace Quarl;

/// <summary>
/// Emits simple particles and draws them as quads: each flies from the emitter along
/// <see cref="Direction"/> (spread over <see cref="SpreadAngle"/> degrees around the z axis) at
/// <see cref="StartSpeed"/>, falls by <see cref="Gravity"/>, and grows from <see cref="StartSize"/> to
/// <see cref="EndSize"/> while its colour goes from <see cref="StartColor"/> to <see cref="EndColor"/>
/// over its <see cref="Lifetime"/>. Quads lie in the object's xy plane (a 2D stage's cameras look along
/// +z), show <see cref="Sprite"/> (white without one) and sort like any renderer by sorting layer and
/// order; older particles draw first. The simulation runs in Update on the scaled clock.
/// </summary>
public sealed partial class ParticleRenderer : Renderer
{
    [SerializedField] private Sprite? _sprite;
    [SerializedField] private Color _startColor = Color.White;
    [SerializedField] private Color _endColor = new(1, 1, 1, 0);
    [SerializedField] private float _emissionRate = 10f;
    [SerializedField] private int _burst;
    [SerializedField] private int _maxParticles = 100;
    [SerializedField] private float _lifetime = 1f;
    [SerializedField] private float _startSpeed = 1f;
    [SerializedField] private Vector3 _direction = Vector3.UnitY;
    [SerializedField] private float _spreadAngle = 30f;
    [SerializedField] private float _startSize = 0.2f;
    [SerializedField] private float _endSize = 0.2f;
    [SerializedField] private Vector3 _gravity;
    [SerializedField] private float _emitterRadius;
    [SerializedField] private bool _looping = true;
    [SerializedField] private float _duration = 5f;
    [SerializedField] private bool _playOnEnable = true;
    [SerializedField] private bool _worldSpace;
    [SerializedField] private int _seed;

    /// <summary>The image each quad shows (null: a white square).</summary>
    public Sprite? Sprite { get => _sprite is { IsDestroyed: false } s ? s : null; set => _sprite = value; }
    /// <summary>Colour of a new particle (multiplied into the sprite).</summary>
    public Color StartColor { get => _startColor; set => _startColor = value; }
    /// <summary>Colour of a particle at the end of its life.</summary>
    public Color EndColor { get => _endColor; set => _endColor = value; }
    /// <summary>Particles emitted per second while emitting (0 or less: none but bursts).</summary>
    public float EmissionRate { get => _emissionRate; set => _emissionRate = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int Burst { get => _burst; set => _burst = Math.Max(0, value); }
    /// <summary>At most this many particles are alive at once; emission waits for room.</summary>
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Clamp(value, 0, MaxParticleLimit); }
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get => _lifetime; set => _lifetime = float.IsFinite(value) ? MathF.Max(0.001f, value) : 1f; }
    /// <summary>Units per second a particle starts with.</summary>
    public float StartSpeed { get => _startSpeed; set => _startSpeed = float.IsFinite(value) ? value : 0; }
    /// <summary>The direction particles fly in, in the emitter's space (its length does not matter).</summary>
    public Vector3 Direction { get => _direction; set => _direction = value; }
    /// <summary>Degrees, centred on <see cref="Direction"/>, over which the start directions spread (turned about z).</summary>
    public float SpreadAngle { get => _spreadAngle; set => _spreadAngle = float.IsFinite(value) ? Math.Clamp(value, 0, 360) : 0; }
    /// <summary>Edge length of a new particle's quad, in units.</summary>
    public float StartSize { get => _startSize; set => _startSize = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    /// <summary>Edge length of a particle's quad at the end of its life.</summary>
    public float EndSize { get => _endSize; set => _endSize = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    /// <summary>Acceleration of every particle, units per second squared, in the simulation space.</summary>
    public Vector3 Gravity { get => _gravity; set => _gravity = value; }
    /// <summary>Particles start anywhere on a disc of this radius around the emitter (0: at its centre).</summary>
    public float EmitterRadius { get => _emitterRadius; set => _emitterRadius = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    /// <summary>Whether emission goes on for ever; otherwise it stops <see cref="Duration"/> seconds after playing starts.</summary>
    public bool Looping { get => _looping; set => _looping = value; }
    /// <summary>Seconds of emission of a play that does not loop.</summary>
    public float Duration { get => _duration; set => _duration = float.IsFinite(value) ? MathF.Max(0, value) : 0; }
    /// <summary>Whether enabling the renderer starts playing.</summary>
    public bool PlayOnEnable { get => _playOnEnable; set => _playOnEnable = value; }
    /// <summary>Whether particles, once emitted, stay where they are in the world when the emitter moves.</summary>
    public bool WorldSpace { get => _worldSpace; set => _worldSpace = value; }
    /// <summary>Seed of the random start values (the same seed gives the same particles); 0 picks a new seed every play.</summary>
    public int Seed { get => _seed; set => _seed = value; }

    /// <summary>The most particles one renderer keeps (its quads must fit one draw).</summary>
    public const int MaxParticleLimit = 16_000;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Stop(clear: true);
    }

    protected override void Update()
    {
        if (_playing) Simulate(GameTime.DeltaTime);
    }

    protected internal override bool HasContent => _count > 0;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, default);
            var local = ParticleBounds();
            return _worldSpace ? local : local.Transform(Transform.LocalToWorld);
        }
    }

    protected internal override void Draw(RenderContext context)
    {
        if (_count == 0) return;
        var sprite = Sprite;
        var texture = sprite?.Texture ?? RenderSystem.WhiteTexture;
        int n = BuildQuads(sprite);
        var settings = context.SettingsFor(this, texture, RenderSystem.DefaultWorldMaterial);
        settings.Model = _worldSpace ? null : Transform.LocalToWorld;
        context.Device.DrawMesh(_vertices.AsSpan(0, n * 4), _indices.AsSpan(0, n * 6), settings);
    }
}
