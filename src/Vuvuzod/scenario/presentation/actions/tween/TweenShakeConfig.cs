using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>One node a punch shake moves, with its push and how often it swings back.</summary>
[Serializable]
public sealed class TweenShakeConfig
{
    public Transform? anchor;
    public Vector3 strength = new(0f, 0.3f, 0f);
    public int vibrato = 10;

    /// <summary>Where the anchor stood when the shake started; the shake ends there.</summary>
    public Vector3 originLocalPosition;
}
