namespace Quarl.Characters.Models;

/// <summary>
/// Blinks a model's eyes by itself: after an open spell of <see cref="Mean"/> ± <see cref="Variation"/> seconds
/// the eyes close, stay shut and open again, through the <see cref="EyeBlinkController"/> on the same object.
/// The spells come from a generator seeded by <see cref="Seed"/>, so a run on the fake clock repeats exactly.
/// </summary>
public sealed class AutoEyeBlinkInput : ModelInput
{
    private enum Phase { Open, Closing, Closed, Opening }

    [SerializedField] private float _mean = 3f;
    [SerializedField] private float _variation = 1.5f;
    [SerializedField] private float _closingDuration = 0.08f;
    [SerializedField] private float _closedDuration = 0.06f;
    [SerializedField] private float _openingDuration = 0.12f;
    [SerializedField] private float _timescale = 1f;
    [SerializedField] private int _seed = 1;

    private Random? _random;
    private Phase _phase;
    private float _left = -1f;

    /// <summary>Average seconds between blinks.</summary>
    public float Mean { get => _mean; set => _mean = Math.Max(0.05f, value); }

    /// <summary>How far a spell may lie from <see cref="Mean"/>, in seconds.</summary>
    public float Variation { get => _variation; set => _variation = Math.Max(0f, value); }

    public float ClosingDuration { get => _closingDuration; set => _closingDuration = Math.Max(0.001f, value); }
    public float ClosedDuration { get => _closedDuration; set => _closedDuration = Math.Max(0f, value); }
    public float OpeningDuration { get => _openingDuration; set => _openingDuration = Math.Max(0.001f, value); }

    /// <summary>How fast time passes for the input (1 is real time).</summary>
    public float Timescale { get => _timescale; set => _timescale = Math.Max(0f, value); }

    public int Seed { get => _seed; set { _seed = value; _random = null; } }

    /// <summary>Whether the eyes are in the middle of a blink.</summary>
    public bool IsBlinking => _phase != Phase.Open;

    public override void Step(CharacterModel model, float deltaTime)
    {
        if (GetComponent<EyeBlinkController>() is not { IsActiveAndEnabled: true } eyes) return;
        _random ??= new Random(_seed);
        if (_left < 0f) _left = NextSpell();
        float dt = deltaTime * _timescale;
        // A long frame may pass several phases; each takes what it needs of it.
        while (dt > 0f)
        {
            float used = Math.Min(dt, _left);
            _left -= used;
            dt -= used;
            if (_left > 0f) break;
            (_phase, _left) = _phase switch
            {
                Phase.Open => (Phase.Closing, _closingDuration),
                Phase.Closing => (Phase.Closed, _closedDuration),
                Phase.Closed => (Phase.Opening, _openingDuration),
                _ => (Phase.Open, NextSpell()),
            };
        }
        eyes.EyeOpening = _phase switch
        {
            Phase.Open => 1f,
            Phase.Closing => _left / _closingDuration,
            Phase.Closed => 0f,
            _ => 1f - _left / _openingDuration,
        };
    }

    private float NextSpell() => Math.Max(0.05f, _mean + (float)(_random!.NextDouble() * 2 - 1) * _variation);

    protected override void OnDisable()
    {
        _phase = Phase.Open;
        _left = -1f;
        if (GetComponent<EyeBlinkController>() is { } eyes) eyes.EyeOpening = 1f;
    }
}
