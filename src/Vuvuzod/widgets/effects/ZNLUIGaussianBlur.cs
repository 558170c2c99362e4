using System.Collections;
using Quarl;
using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>
/// A graphic drawn with a configured blur material: the material with a grab pass (which blurs what lies
/// behind it) for the first frame after each enable, then the material without one, which is cheaper and
/// keeps what the first frame showed where the content's material does so.
/// </summary>
public class ZNLUIGaussianBlur : Graphic
{
    public Material? m_materialWithGrabPass;
    public Material? m_materialWithoutGrabPass;
    private bool m_isJustEnabled = true;

    public bool IsJustEnabled => m_isJustEnabled;

    /// <summary>The material the graphic draws with now.</summary>
    public Material material => MaterialForRendering;

    protected override void OnEnable()
    {
        m_isJustEnabled = true;
        base.OnEnable();
        StartTask(UseGrabPassForOneFrame());
    }

    // The grab pass copies the whole target for every draw; one frame of it is what the effect needs.
    private IEnumerator UseGrabPassForOneFrame()
    {
        yield return WaitEndOfFrame.Instance;
        m_isJustEnabled = false;
        MarkMaterialDirty();
    }

    protected override Material ModifyMaterial(Material baseMaterial)
    {
        var chosen = m_isJustEnabled ? m_materialWithGrabPass : m_materialWithoutGrabPass;
        if (!EngineObject.IsAlive(chosen))
        {
            if (Material is not null) Material = null;
            return UIDefaultMaterial.Instance;
        }
        if (!ReferenceEquals(Material, chosen)) Material = chosen;
        return chosen!;
    }
}
