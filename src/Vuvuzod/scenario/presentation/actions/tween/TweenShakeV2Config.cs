using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>One node a jump shake moves, with the distance of its jumps.</summary>
[Serializable]
public sealed class TweenShakeV2Config
{
    public Transform? anchor;
    public float strength = 1f;

    /// <summary>Where the anchor stood when the shake started; the shake ends there.</summary>
    public Vector3 originLocalPosition;
}
