using Quarl.Lua;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// A skin that groups other skins. At run time it behaves like any skin: its own Lua controller is
/// prepared, entered and exited, and drives the skins inside it.
/// </summary>
public class ZNAUISkinGroup : ZNAUISkin
{
    public override void PrepareSkin(ZNAConst.ConfigValueRequester? requester, ZNACorePlayer.RuntimePlayParams? runtimeParams,
        LuaTable? runtimeParamsTable, SkinPlayCallback? endedCallback) =>
        base.PrepareSkin(requester, runtimeParams, runtimeParamsTable, endedCallback);

    public override void EnterSkin(bool fastforward, float speed, SkinPlayCallback? endedCallback) =>
        base.EnterSkin(fastforward, speed, endedCallback);

    public override void ExitSkin(bool fastforward, float speed, SkinPlayCallback? endedCallback) =>
        base.ExitSkin(fastforward, speed, endedCallback);
}
