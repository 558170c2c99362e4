namespace Vuvuzod.Scenario.Presentation;

/// <summary>Durations handed to tweens: a negative or not finite number of seconds counts as none.</summary>
internal static class TweenSeconds
{
    public static float Of(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
}
