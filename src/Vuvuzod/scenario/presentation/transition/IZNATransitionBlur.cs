using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// A graphic that blurs what lies behind it, as the skeleton transition drives it: blurred in to an
/// amount and a tint over some seconds, and out again (at once for a duration of 0 or less).
/// </summary>
public interface IZNATransitionBlur
{
    void EnterPlay(float duration, float finalBlurRadius, Color tintColor);

    void ExitPlay(float duration);
}
