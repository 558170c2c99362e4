using Quarl;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>The compiled types every Lua state of the client can use: the engine's, the UI's and the shell's.</summary>
public static class ShellLuaBindings
{
    /// <summary>UI and text types the scripts build screens with, under the engine table.</summary>
    public static readonly IReadOnlyList<Type> UITypes =
    [
        typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRenderMode), typeof(CanvasScaleMode),
        typeof(Graphic), typeof(Image), typeof(Text), typeof(TextAlignment), typeof(Font), typeof(FontStyle),
        typeof(Bundle), typeof(TextAsset),
    ];

    /// <summary>Client types, under their own names.</summary>
    public static readonly List<Type> ClientTypes =
    [
        typeof(AppConst), typeof(Util), typeof(LuaManager), typeof(GameManager), typeof(ZNLMultiLangManager),
        typeof(ZNLMutlitLangCode), typeof(LuaHelper), typeof(ZNLSceneManager), typeof(ZNLSceneCtrlView), typeof(LoadingScene),
        typeof(PanelManager), typeof(LuaBehaviour),
    ];

    /// <summary>Binds every type of the lists into the state of <paramref name="binder"/>.</summary>
    public static void Register(LuaBinder binder)
    {
        LuaEngineBindings.Register(binder);
        ZNLCoreLuaBindings.Register(binder);
        foreach (var t in UITypes) if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in ClientTypes) if (binder.Find(t) is null) binder.Register(t, null, "");
        if (binder.Find(typeof(Vuvuzod.Scenario.Script.ZNACorePlayer)) is null) Vuvuzod.Scenario.Script.ZNAScriptLuaTypes.Register(binder);
    }
}
