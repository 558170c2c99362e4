namespace Quarl.Characters.Models;

/// <summary>
/// Moves a model's mouth as if talking, without a voice: an opening that rises and falls about
/// <see cref="Frequency"/> times a second with an uneven beat, through the <see cref="MouthController"/> on the
/// same object. Disabling it leaves the mouth where the controller was last set.
/// </summary>
public sealed class AutoMouthInput : ModelInput
{
    [SerializedField] private float _frequency = 3.5f;
    [SerializedField] private float _timescale = 1f;
    private double _time;

    /// <summary>Openings per second.</summary>
    public float Frequency { get => _frequency; set => _frequency = Math.Max(0f, value); }

    public float Timescale { get => _timescale; set => _timescale = Math.Max(0f, value); }

    public override void Step(CharacterModel model, float deltaTime)
    {
        if (GetComponent<MouthController>() is not { IsActiveAndEnabled: true } mouth) return;
        _time += deltaTime * _timescale;
        double phase = _time * _frequency;
        // A main beat shaded by a slower one, so the mouth does not open the same way every time.
        double main = Math.Abs(Math.Sin(Math.PI * phase));
        double shade = 0.65 + 0.35 * Math.Sin(2 * Math.PI * 0.37 * phase + 1.1);
        mouth.MouthOpening = (float)Math.Clamp(main * shade, 0, 1);
    }
}
