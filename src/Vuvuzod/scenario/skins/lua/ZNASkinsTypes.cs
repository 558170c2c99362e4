using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Animation;
using Quarl.Lua.Binding;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// Makes the skins and UI plays known to content and Lua: their components to scene and template files,
/// the themes to data assets, <see cref="ZNASMB"/> to controller files, and their classes to Lua under
/// their own names (nested enumerations and records inside their class tables; delegates that reach Lua
/// are bound on first use and called with <c>d:Invoke(...)</c>).
/// </summary>
public static class ZNASkinsTypes
{
    /// <summary>The classes Lua reaches, each with the nested types published inside it.</summary>
    private static readonly (Type Type, Type[] Nested)[] s_luaTypes =
    [
        (typeof(ZNASMB), []),
        (typeof(ZNAUIPlayState), []),
        (typeof(ZNAUIPlayEvent), []),
        (typeof(IZNAUIPlay), []),
        (typeof(ZNAUIPlayBase), []),
        (typeof(ZNAUIPlayAnimator), []),
        (typeof(ZNAUIPlayFadeInOut), []),
        (typeof(ZNAUIPlayGroup), []),
        (typeof(ZNAUIPlayUtil), []),
        (typeof(ZNAUIPlayBaseBehaviour), []),
        (typeof(ZNAUIPlayAnimatorBehaviour), []),
        (typeof(ZNAUIPlayFadeInOutBehaviour), []),
        (typeof(ZNAUIPlayBehaviourCompact), []),
        (typeof(ZNAUIPlayAnimatorBehaviourCompact), []),
        (typeof(ZNAUIPlayPair), []),
        (typeof(IZNATypewriterText), []),
        (typeof(ZNAUISkin), [typeof(ZNAUISkin.SkinState)]),
        (typeof(ZNAUISkinGroup), []),
        (typeof(ZNAUISkinPlayController), []),
        (typeof(ZNAUIOverlayCtrl), []),
        (typeof(ZNAUITheme), [typeof(ZNAUITheme.SkinConfig)]),
        (typeof(ZNAUIThemeLib), [typeof(ZNAUIThemeLib.SkinCnfType)]),
        (typeof(ZNASkinConfig), []),
        (typeof(ZNAUIOverlayPhoneRecorder), []),
        (typeof(ZNAUIOverlayDVRecorder), [typeof(ZNAUIOverlayDVRecorder.DVRecorderStyle)]),
        (typeof(ZNAUIOverlaySpeedLines), []),
        (typeof(ZNAUIOverlayStatic), []),
    ];

    // The engine types the skins hand to Lua that the engine's own bindings leave out.
    private static readonly Type[] s_engineTypes = [typeof(Animator), typeof(AnimatorStateInfo), typeof(Quarl.UI.CanvasGroup), typeof(Quarl.UI.RawImage)];

    /// <summary>The component types scene and template files can name.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(ZNAUIPlayAnimatorBehaviour), typeof(ZNAUIPlayFadeInOutBehaviour),
        typeof(ZNAUISkin), typeof(ZNAUISkinGroup), typeof(ZNAUISkinPlayController), typeof(ZNAUIOverlayCtrl),
        typeof(ZNAUIOverlayPhoneRecorder), typeof(ZNAUIOverlayDVRecorder), typeof(ZNAUIOverlaySpeedLines), typeof(ZNAUIOverlayStatic),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterContentTypes();
        ClientLuaTypes.Add(ClientLayer.ScenarioSkins, RegisterLua);
    }

    /// <summary>Registers the component, data asset and state behaviour types (harmless to call again).</summary>
    public static void RegisterContentTypes()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
        if (DataAssetTypes.Find(nameof(ZNAUITheme)) is null) DataAssetTypes.Register<ZNAUITheme>(nameof(ZNAUITheme));
        if (DataAssetTypes.Find(nameof(ZNAUIThemeLib)) is null) DataAssetTypes.Register<ZNAUIThemeLib>(nameof(ZNAUIThemeLib));
        StateBehaviourRegistry.Register<ZNASMB>(ZNASMB.RegisteredName);
    }

    /// <summary>Binds the skins' classes into the state of <paramref name="binder"/> (types bound already are left alone).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        // The play state names reach Lua as a read-only list, read with 0-based indices like other lists.
        var names = ZNAUIPlayUtil.GetUIPlayStateNames().GetType();
        if (binder.Find(names) is null) binder.Register(names, "ReadOnlyStringList", null);
        foreach (var (type, nested) in s_luaTypes)
        {
            if (binder.Find(type) is not null) continue;
            binder.Register(type, type.Name, "");
            foreach (var n in nested) binder.Register(n, n.Name, type.Name);
        }
    }
}
