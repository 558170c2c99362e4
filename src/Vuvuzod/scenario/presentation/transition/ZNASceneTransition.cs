using Vuvuzod.Core;
using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>A transition skin's play driven by an animator: the animator play of the skins, with no duration to tell.</summary>
public class ZNASceneTransition : ZNAUIPlayAnimatorBehaviour
{
    public override float GetDuration()
    {
        ZNLUtil.ZNLLogError(this, "Not implement yet!");
        return 0f;
    }
}
