using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A play component holding an animator play. Its animator is the one set in the file, else the first
/// animator on its object or below it (inactive ones included), found when it wakes.
/// </summary>
public class ZNAUIPlayAnimatorBehaviour : ZNAUIPlayBaseBehaviour
{
    [SerializedField] protected ZNAUIPlayAnimator m_corePlay = new();

    public override IZNAUIPlay? CorePlay => m_corePlay;

    /// <summary>The held play (its animator can be set from code or Lua).</summary>
    public ZNAUIPlayAnimator AnimatorPlay => m_corePlay;

    protected override void Awake()
    {
        if (!EngineObject.IsAlive(m_corePlay.animator)) m_corePlay.animator = AnimatorUIPlays.FindAnimator(this);
        base.Awake();
    }
}
