/*
 * Describes one motion by name and start time, and holds its emotion view from PreBindAssets,
 * which requests it by path, until ReleaseAssetBindings drops the reference.
 */
using Quarl;

namespace Vuvuzod.Scenario.Script;

/// <summary>A timed motion of a Live2D standing, with an optional emotion view.</summary>
public sealed class ZNAStandingMotionInfo
{
    public string? name;
    public float startTime;
    public string? emotionABPath;
    public string? emotionGUID;

    private EngineObject? m_emotionView;

    public EngineObject? EmotionView { get => m_emotionView; set => m_emotionView = value; }

    public void PreBindAssets(ZNAScript.RequsetAssetDelegate? assetRequester)
    {
        if (assetRequester is null) return;
        // An empty path sets null, so binding again leaves no earlier view behind.
        m_emotionView = string.IsNullOrEmpty(emotionABPath)
            ? null
            : ZNAAssetKinds.Request(assetRequester, ZNAAssetKinds.ZNLView, emotionABPath);
    }

    public void ReleaseAssetBindings() => m_emotionView = null;
}
