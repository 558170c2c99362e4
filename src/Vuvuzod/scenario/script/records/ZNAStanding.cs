using System.Numerics;
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>The standing picture of one slot of a script section: a still sprite or a Live2D model.</summary>
public sealed class ZNAStanding : ICloneable
{
    public const int PROTAGONIST_INDEX = -2;

    public enum StandingType { Simple = 0, Live2D = 1 }
    public enum EnterStyle { None = 0, ZoomIn = 1, MoveInFromRight = 2, MoveInFromLeft = 3, FadeIn = 4 }
    public enum ExitStyle { None = 0, ZoomOut = 1, MoveOutToLeft = 2, MoveOutToRight = 3, FadeOut = 4 }

    public int index;
    public StandingType type = StandingType.Simple;
    public string? simpleSpriteABPath;
    public string? simpleSpriteGUID;
    public string? live2DCubismABPath;
    public string? live2DCubismGUID;
    public string? headSpriteABPath;
    public string? headSpriteGUID;
    public Vector2 offset = Vector2.Zero;
    public float scale = 1f;
    public bool mirror;
    public int order;
    public ZNAStandingMotionInfo?[]? live2DMotionInfos;
    public EnterStyle enterStyle = EnterStyle.None;
    public ExitStyle exitStyle = ExitStyle.None;
    public float enterDuration = 0.3f;
    public float exitDuration = 0.3f;
    // The key is spelled so in stored scripts.
    public ZNAStandingTransformSnapshot? initalTransformSnapshot;
    public string? assetVarient = ZNAScriptSection.ASSET_VARIANT_LOCKED;

    // Bound at run time, never written.
    public EngineObject? simpleSprite;
    public EngineObject? live2DCubism;
    public EngineObject? headSprite;

    public EngineObject? SimpleSprite { get => simpleSprite; set => simpleSprite = value; }
    public EngineObject? Live2DCubism { get => live2DCubism; set => live2DCubism = value; }

    public int Live2DMotionInfoCount => live2DMotionInfos?.Length ?? 0;

    public ZNAStandingMotionInfo? GetLive2DMotionInfo(int i) =>
        live2DMotionInfos is null || i < 0 || i >= live2DMotionInfos.Length ? null : live2DMotionInfos[i];

    public string? GetLive2DMotionName(int i) => GetLive2DMotionInfo(i)?.name;
    public float GetLive2DMotionStartTime(int i) => GetLive2DMotionInfo(i)?.startTime ?? -1f;

    /// <summary>
    /// The same picture at the same place, without timing or staging. The index is kept: it is the
    /// standing's layering fallback (the protagonist's -2 included), so clones layer as the originals do.
    /// </summary>
    public ZNAStanding Clone() => new()
    {
        index = index,
        type = type,
        simpleSprite = simpleSprite,
        simpleSpriteABPath = simpleSpriteABPath,
        simpleSpriteGUID = simpleSpriteGUID,
        live2DCubism = live2DCubism,
        live2DCubismABPath = live2DCubismABPath,
        live2DCubismGUID = live2DCubismGUID,
        headSprite = headSprite,
        headSpriteABPath = headSpriteABPath,
        headSpriteGUID = headSpriteGUID,
        offset = offset,
        scale = scale,
        mirror = mirror,
        order = order,
    };

    object ICloneable.Clone() => Clone();

    public bool StandingEquals(ZNAStanding? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null || other.type != type) return false;
        return type switch
        {
            // A still-sprite record with a model path binds the model, not a sprite: the model tells such records apart.
            StandingType.Simple => ReferenceEquals(simpleSprite, other.simpleSprite) && ReferenceEquals(live2DCubism, other.live2DCubism),
            StandingType.Live2D => ReferenceEquals(live2DCubism, other.live2DCubism),
            _ => false,
        };
    }

    public string? Validate() => type switch
    {
        StandingType.Simple when string.IsNullOrEmpty(simpleSpriteABPath) => "Standing type is Simple but missing sprite abPath!",
        StandingType.Live2D when string.IsNullOrEmpty(live2DCubismABPath) => "Standing type is Live2D but missing cubism abPath!",
        _ => null,
    };

    public void PreBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        BindPicture(assetRequester);
        if (live2DMotionInfos is null) return;
        foreach (var motion in live2DMotionInfos) motion?.PreBindAssets(assetRequester);
    }

    /// <summary>Binds the picture or model again after the variant was chosen; motions keep theirs.</summary>
    public void LateBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        BindPicture(assetRequester);
    }

    // The paths decide, not the type: a record with both paths binds only the model.
    private void BindPicture(ZNAScript.RequsetAssetDelegate requester)
    {
        if (!string.IsNullOrEmpty(live2DCubismABPath))
            live2DCubism = ZNAAssetKinds.Request(requester, ZNAAssetKinds.ZNACubismCtrl, live2DCubismABPath, assetVarient);
        else if (!string.IsNullOrEmpty(simpleSpriteABPath))
            simpleSprite = ZNAAssetKinds.Request(requester, ZNAAssetKinds.Sprite, simpleSpriteABPath, assetVarient);
    }

    public void ReleaseAssetBindings()
    {
        simpleSprite = null;
        live2DCubism = null;
        if (live2DMotionInfos is null) return;
        foreach (var motion in live2DMotionInfos) motion?.ReleaseAssetBindings();
    }
}
