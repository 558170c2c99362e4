using Quarl;
using Quarl.UI;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A play component holding a canvas-group fade. Its group is the one set in the file, else the canvas
/// group on its own object, found when it wakes.
/// </summary>
public class ZNAUIPlayFadeInOutBehaviour : ZNAUIPlayBaseBehaviour
{
    [SerializedField] protected ZNAUIPlayFadeInOut m_corePlay = new();

    public override IZNAUIPlay? CorePlay => m_corePlay;

    /// <summary>The held fade (durations and group can be set from code or Lua).</summary>
    public ZNAUIPlayFadeInOut FadePlay => m_corePlay;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_corePlay.canvasGroup)) m_corePlay.canvasGroup = GetComponent<CanvasGroup>();
        base.Awake();
    }
}
