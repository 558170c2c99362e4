using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

public partial class ZNAStage
{
    /// <summary>Half the visible world height at the stage (the orthographic size for an orthographic camera).</summary>
    public float WorldScreenSize => ZNAConst.CalculateWorldScreenSize(MainCamera, Transform);

    /// <summary>The visible stage in world units: the local size through the stage's scale and rotation.</summary>
    public Vector2 StageSize
    {
        get
        {
            var v = Transform.TransformVector(new Vector3(m_stageLocalSize, 0f));
            return new Vector2(v.X, v.Y);
        }
    }

    public float StageWidth => StageSize.X;

    public float StageHeight => StageSize.Y;

    public float StandingRegionWidth => StandingHost?.StandingRegionSize.X ?? 0f;

    public float StandingRegionHeight => StandingHost?.StandingRegionSize.Y ?? 0f;

    /// <summary>
    /// Scales the root so the design stage covers the whole screen (it overflows in one direction) and
    /// records the visible part of it; the container's standing region follows. Runs once, when the stage wakes.
    /// </summary>
    public void AdjustScale()
    {
        if (!EngineObject.IsAlive(m_mainCamera)) m_mainCamera = Camera.Main;
        if (!EngineObject.IsAlive(m_stageRoot)) m_stageRoot = Transform;
        float w = Screen.Width, h = Screen.Height;
        if (!(w > 0f && h > 0f))
        {
            // No screen to fit yet: the design aspect stands in for it.
            w = m_designWidth;
            h = m_designHeight;
        }
        float s = WorldScreenSize;
        float designHeight = m_designHeight / m_pixelPerUnit;
        float designWidth = m_designWidth / m_pixelPerUnit;
        float scaleH = 2f * s / designHeight;
        float scaleW = w * 2f * s / h / designWidth;
        if (!float.IsFinite(scaleH) || !float.IsFinite(scaleW)) return;
        float m = MathF.Max(scaleH, scaleW);
        m_stageRoot!.LocalScale = new Vector3(m, m, 1f);
        var size = new Vector2(m_designWidth, m_designHeight);
        if (scaleH > scaleW) size.X = w * m_designHeight / h;
        else size.Y = h * m_designWidth / w;
        m_stageLocalSize = size / m_pixelPerUnit;
        StandingHost?.AdjustRegion(m_stageLocalSize.X, m_stageLocalSize.Y);
    }
}
