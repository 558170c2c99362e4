using System.Numerics;

namespace Vuvuzod.Scenario.Characters;

/// <summary>What a model knows of one of its motions (editor data; Lua can make and edit them).</summary>
[Serializable]
public sealed class ZNACubismMotionParams
{
    /// <summary>The animator state name.</summary>
    public string? motionName;

    /// <summary>A display name for tools and Lua.</summary>
    public string? readableName;

    /// <summary>The mouth stays open (opening 1) when lip movement stops during this motion.</summary>
    public bool keepMouth;

    /// <summary>The motion <see cref="ZNACubismCtrl.PlayDefaultMotion"/> plays.</summary>
    public bool isDefaultMotion;

    /// <summary>Times of the clip's events, for tools and Lua (the clip's own events are what counts).</summary>
    public float loopStartTime = -1f;
    public float emotionStartTime = -1f;
    public float emotionEndTime = -1f;

    /// <summary>Place an emotion view at <see cref="customEmotionOffset"/> during this motion.</summary>
    public bool hasCustomEmotionOffset;
    public Vector3 customEmotionOffset;
}
