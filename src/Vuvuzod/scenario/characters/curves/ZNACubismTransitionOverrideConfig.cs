using Quarl;
using Quarl.Characters.Models;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// One parameter or part a cross-fade rule overrides, with the start and end values it records during the
/// fade. Two entries are the same when they name the same id of the same kind, so one parameter or part is
/// overridden at most once a frame.
/// </summary>
[Serializable]
public sealed class ZNACubismTransitionOverrideConfig : IEquatable<ZNACubismTransitionOverrideConfig>
{
    public enum OverrideType
    {
        /// <summary>A looping parameter takes the shorter way round, through its end points.</summary>
        LoopOnEndpoint = 0,
        /// <summary>The value switches from the start to the end at <see cref="factor"/> of the fade.</summary>
        RoundToStartOrEnd = 1,
    }

    /// <summary>The value a start or end that is not recorded holds: the lowest finite float.</summary>
    public const float NotRecorded = float.MinValue;

    public string? parID;
    public bool isPart;
    public OverrideType overrideType;

    /// <summary>Where <see cref="OverrideType.RoundToStartOrEnd"/> switches, in normalized fade time.</summary>
    public float factor = 0.5f;

    /// <summary>The model's parameter for <see cref="parID"/>, found when the overrider wakes.</summary>
    [NotSerialized] public ModelParameter? parameter;

    /// <summary>The model's part for <see cref="parID"/>, found when the overrider wakes.</summary>
    [NotSerialized] public ModelPart? part;

    private float m_startValue = NotRecorded;
    private float m_endValue = NotRecorded;

    public bool IsStartValueRecorded => m_startValue != NotRecorded;
    public bool IsEndValueRecorded => m_endValue != NotRecorded;
    public float StartValue { get => m_startValue; set => m_startValue = value; }
    public float EndValue { get => m_endValue; set => m_endValue = value; }
    public void ClearStartValue() => m_startValue = NotRecorded;
    public void ClearEndValue() => m_endValue = NotRecorded;

    public bool Equals(ZNACubismTransitionOverrideConfig? other) =>
        other is not null && (ReferenceEquals(this, other) || (string.Equals(parID, other.parID, StringComparison.Ordinal) && isPart == other.isPart));

    public override bool Equals(object? obj) => obj is ZNACubismTransitionOverrideConfig o && Equals(o);

    public override int GetHashCode() => (parID?.GetHashCode() ?? 0) ^ isPart.GetHashCode();
}
