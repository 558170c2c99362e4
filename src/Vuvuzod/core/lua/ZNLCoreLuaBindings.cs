using Quarl;
using Quarl.Lua.Binding;
using Quarl.Tweening;
using Quarl.UI;

namespace Vuvuzod.Core;

/// <summary>
/// Registers the framework core's classes with a Lua binder, under their own names; the core's entry in
/// <see cref="ClientLuaTypes"/>, added by <see cref="ZNLCoreComponentTypes"/> at load time.
/// </summary>
public static class ZNLCoreLuaBindings
{
    /// <summary>The core types Lua reaches, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(ZNLUtil), typeof(ZNLViewBase), typeof(ZNLView), typeof(IZNLView),
        typeof(ZNLViewUOPair), typeof(ZNLViewStringValuePair), typeof(ZNLViewNumberValuePair),
        typeof(ZNLSingleEventTrigger), typeof(ZNLPointerEnterEventTrigger), typeof(ZNLPointerExitEventTrigger),
        typeof(ZNLPointerDownEventTrigger), typeof(ZNLPointerUpEventTrigger), typeof(ZNLPointerClickEventTrigger),
        typeof(ZNLDragEventTrigger), typeof(ZNLDropEventTrigger), typeof(ZNLScrollEventTrigger),
        typeof(ZNLUpdateSelectedEventTrigger), typeof(ZNLSelectEventTrigger), typeof(ZNLDeselectEventTrigger),
        typeof(ZNLMoveEventTrigger), typeof(ZNLInitializePotentialDragEventTrigger), typeof(ZNLBeginDragEventTrigger),
        typeof(ZNLEndDragEventTrigger), typeof(ZNLSubmitEventTrigger), typeof(ZNLCancelEventTrigger),
        typeof(ZNLAudioClipDownEventTrigger), typeof(ZNLAnimationEventListener),
        typeof(ZNLLuaTrigger2D), typeof(ZNLLuaTrigger3D),
        typeof(ZNLParamBool), typeof(ZNLParamColor), typeof(ZNLParamFloat), typeof(ZNLParamVector3),
        typeof(TweenUtils), typeof(ZNLCameraImageRenderer),
    ];

    // The controls a click binding accepts; the engine's own binding set leaves the UI out.
    private static readonly Type[] s_engineUiTypes =
    [
        typeof(Selectable), typeof(Button), typeof(Toggle), typeof(Slider), typeof(UIEventKind),
        typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData),
        typeof(Tween), typeof(Ease), typeof(LoopMode), typeof(Text), typeof(Image), typeof(RectTransform),
    ];

    // The post-processing stack the camera extensions look into.
    private static readonly Type[] s_enginePostProcessingTypes =
    [
        typeof(PostProcessProfile), typeof(PostEffectSettings), typeof(BlurEffectSettings), typeof(PostProcessLayer),
    ];

    public static void Register(LuaBinder binder)
    {
        // The profile's lookups come once, with the profile's first registration in this binder.
        bool firstTime = binder.Find(typeof(PostProcessProfile)) is null;
        foreach (var t in s_enginePostProcessingTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        if (firstTime) binder.RegisterExtensions(typeof(ZNLPostProcessingExtensions));
        foreach (var t in s_engineUiTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, null, "");
    }
}
