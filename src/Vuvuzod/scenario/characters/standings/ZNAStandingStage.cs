using System.Numerics;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// What the standings need of the stage they stand on: its visible size in world units. The stage lives in
/// the presentation, above the characters, and hands in a way to read the current stage's size at load
/// time; until it does, and while there is no current stage, the size is unknown.
/// </summary>
public static class ZNAStandingStage
{
    private static Func<Vector2?>? s_currentStageSize;

    /// <summary>Sets how the current stage's size is read (null: no stage).</summary>
    public static void SetCurrentStageSizeProvider(Func<Vector2?>? provider) => s_currentStageSize = provider;

    /// <summary>The current stage's visible size in world units, or null without a stage.</summary>
    public static Vector2? CurrentStageSize => s_currentStageSize?.Invoke();

    /// <summary>The current stage's width when it is a usable one (finite and above 0), else null.</summary>
    public static float? UsableStageWidth => CurrentStageSize is { X: var w } && float.IsFinite(w) && w > 0f ? w : null;
}
