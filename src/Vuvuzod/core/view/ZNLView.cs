using Quarl;

namespace Vuvuzod.Core;

/// <summary>The view the scenario and scene views derive from; relays "OnViewUpdate" every frame while asked to.</summary>
public class ZNLView : ZNLViewBase
{
    protected override void Update()
    {
        if (EnableViewUpdate) LuaBridge.OnViewUpdate(GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }
}
