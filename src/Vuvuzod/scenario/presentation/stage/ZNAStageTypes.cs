using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Makes the stage side of the presentation known to content and Lua: the stage, backgrounds and
/// post-processing, CG and comics, actions and transitions as components of scene and template files,
/// the post-processing library as a data asset, the template kinds script sections name, and every
/// class to Lua under its own name (nested types inside their class tables).
/// </summary>
public static class ZNAStageTypes
{
    private static readonly (Type Type, Type[] Nested)[] s_luaTypes =
    [
        (typeof(ZNAStage), []),
        (typeof(ZNABackground), [typeof(ZNABackground.RendererOrderCache)]),
        (typeof(ZNABackgroundCtrl), []),
        (typeof(ZNAPostProcessing), []),
        (typeof(ZNAPostProcessingConfig), []),
        (typeof(ZNAPostProcessingLib), []),
        (typeof(ZNACG), [typeof(ZNACG.CGEvent)]),
        (typeof(ZNAComic), [typeof(ZNAComic.ComicEvent)]),
        (typeof(ZNAComicEventListener), []),
        (typeof(ZNACGCtrl), []),
        (typeof(ZNAComicCtrl), []),
        (typeof(ZNAActionState), []),
        (typeof(ZNAActionEvent), []),
        (typeof(IZNAAction), []),
        (typeof(ZNAActionBase), []),
        (typeof(ZNAActionAnimator), []),
        (typeof(ZNAActionConfig), []),
        (typeof(ZNAActionCtrl), [typeof(ZNAActionCtrl.ControlType)]),
        (typeof(ZNAActionUtil), []),
        (typeof(ZNAActionTween), []),
        (typeof(ZNAActionStagePanCam), [typeof(ZNAActionStagePanCam.PanType)]),
        (typeof(ZNAActionStageWhiteFlash), []),
        (typeof(ZNAActionUIWhiteFlash), []),
        (typeof(TweenShakeConfig), []),
        (typeof(ZNAActionTweenShake), []),
        (typeof(TweenShakeV2Config), []),
        (typeof(ZNAActionTweenShakeV2), []),
        (typeof(ZNATransitionController), []),
        (typeof(ZNASceneTransition), []),
        (typeof(ZNASceneTransitionSpine), []),
    ];

    // The engine types the stage hands to Lua that the engine's own bindings leave out.
    private static readonly Type[] s_engineTypes =
        [typeof(SpriteRenderer), typeof(Camera), typeof(AudioSource)];

    /// <summary>The component types scene and template files can name.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(ZNAStage), typeof(ZNABackground), typeof(ZNABackgroundCtrl), typeof(ZNAPostProcessing),
        typeof(ZNACG), typeof(ZNAComic), typeof(ZNAComicEventListener), typeof(ZNACGCtrl), typeof(ZNAComicCtrl),
        typeof(ZNAActionAnimator), typeof(ZNAActionCtrl), typeof(ZNAActionStagePanCam), typeof(ZNAActionStageWhiteFlash),
        typeof(ZNAActionUIWhiteFlash), typeof(ZNAActionTweenShake), typeof(ZNAActionTweenShakeV2),
        typeof(ZNATransitionController), typeof(ZNASceneTransition), typeof(ZNASceneTransitionSpine),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterContentTypes();
        ZNAStageStandingAdapters.UseCurrentStageSize();
        ClientLuaTypes.Add(ClientLayer.ScenarioPresentation, RegisterLua);
    }

    /// <summary>Registers the component, data asset and template kinds (harmless to call again).</summary>
    public static void RegisterContentTypes()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
        if (DataAssetTypes.Find(nameof(ZNAPostProcessingLib)) is null) DataAssetTypes.Register<ZNAPostProcessingLib>(nameof(ZNAPostProcessingLib));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNABackground, typeof(ZNABackground));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNACG, typeof(ZNACG));
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNAComic, typeof(ZNAComic));
        ZNAStageStandingAdapters.Register();
    }

    /// <summary>Binds the stage's classes into the state of <paramref name="binder"/> (types bound already are left alone).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        var names = ZNAActionUtil.GetActionStateNames().GetType();
        if (binder.Find(names) is null) binder.Register(names, "ReadOnlyStringList", null);
        foreach (var (type, nested) in s_luaTypes)
        {
            if (binder.Find(type) is not null) continue;
            binder.Register(type, type.Name, "");
            foreach (var n in nested) binder.Register(n, n.Name, type.Name);
        }
    }
}
