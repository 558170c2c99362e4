using Vuvuzod.Scenario.Skins;

namespace Vuvuzod.Scenario.Characters;

/// <summary>The play of a mini window: an animator-driven UI play under a name of its own.</summary>
public class ZNAMiniWinAnimCtrl : ZNAUIPlayAnimatorBehaviour
{
}
