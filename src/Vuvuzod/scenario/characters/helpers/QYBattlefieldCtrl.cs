using System.Collections;
using Quarl;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Characters;

/// <summary>The scene controller of the battlefield mini-scene: a scene controller that runs the game at 60 frames a second once it has started.</summary>
public class QYBattlefieldCtrl : ZNLSceneCtrlView
{
    public const int BattlefieldFrameRate = 60;

    protected override IEnumerator InitOnStart()
    {
        yield return StartTask(base.InitOnStart());
        AppInfo.TargetFrameRate = BattlefieldFrameRate;
    }
}
