using System.Runtime.CompilerServices;
using Moonquill;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using ZNLFrameworkExt.UI.BookPageTurn;

namespace Vuvuzod.Widgets;

/// <summary>
/// Registers the text, input, paging, play, effect, QR, book and image widgets: their components with the
/// engine's component registry (template files name them), the dictionary asset with the data asset
/// types, and the ones Lua reaches with <see cref="ClientLuaTypes"/>.
/// </summary>
public static class ScreenWidgetTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterComponents();
        ClientLuaTypes.Add(ClientLayer.Widgets, RegisterLua);
    }

    /// <summary>The components template files can name.</summary>
    public static IReadOnlyList<Type> Components { get; } =
    [
        typeof(RichText), typeof(HyperlinkText), typeof(HyperlinkTextUnderLine),
        typeof(JumpText), typeof(NonBreakingSpaceText), typeof(ZNLUIOneLineTextWordSpacing), typeof(TextSpacing),
        typeof(ZNLUIPointerListener), typeof(ZNLUIPressObserver), typeof(ZNLUIAndroidBackBtnListener),
        typeof(ZNLUIScrollRectExt), typeof(ZNLUIScrollRectEdge), typeof(ZNLUIScrollbarHandlerFix), typeof(ZNLUISliderHandlerFix),
        typeof(ZNLUIGraphicAgent), typeof(ZNLUIGraphicPlayFade), typeof(ZNLUIBatchGraphic),
        typeof(ZNLUIGraphicOutline), typeof(ZNLUIGraphicBlur), typeof(ZNLUIGaussianBlur), typeof(ZNLUIMaterialModifer), typeof(ZNLUISpriteMovingUV),
        typeof(BookPro), typeof(AutoFlip), typeof(PageFlipper), typeof(ZNLFrameworkExt.UI.BookPageTurn.Tween), typeof(BookPointerArea),
        typeof(ZNLUIImagePolygon), typeof(ZNLUISpritePivotImage), typeof(ZNLUIImageHitTestAlpha), typeof(ZNLUIBgScaler), typeof(SortingOrderModifier),
    ];

    /// <summary>The widget types Lua reaches, under their own names, in registration order.</summary>
    public static IReadOnlyList<Type> LuaTypes { get; } =
    [
        typeof(HyperlinkText), typeof(PointerEventType), typeof(ZNLUIPointerListener), typeof(ZNLUIPressObserver),
        typeof(ZNLUIScrollRectExt), typeof(ZNLUIGraphicAgent), typeof(ZNLUIGraphicOutline),
        typeof(ZNLQRCode), typeof(ZNLSpriteDictConfig), typeof(ZNLUIImagePolygon),
        typeof(AutoFlip), typeof(BookPro), typeof(FlipMode),
    ];

    // Engine types the widget screens hand to Lua (a QR code goes into a raw image, a book reports its turns).
    private static readonly Type[] s_engineTypes =
        [typeof(Quarl.UI.RawImage), typeof(Quarl.UI.ScrollRect), typeof(Quarl.UI.CanvasGroup), typeof(Texture2D), typeof(Quarl.UI.ControlEvent)];

    public static void RegisterComponents()
    {
        foreach (var t in Components)
            if (!ComponentRegistry.IsRegistered(t.Name)) ComponentRegistry.Register(t);
        if (DataAssetTypes.Find(nameof(ZNLSpriteDictConfig)) is null) DataAssetTypes.Register<ZNLSpriteDictConfig>(nameof(ZNLSpriteDictConfig));
    }

    /// <summary>Binds <see cref="LuaTypes"/> into <paramref name="binder"/>'s state (the types it has already are skipped).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        bool first = binder.Find(typeof(ZNLUIScrollRectExt)) is null;
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in LuaTypes)
            if (binder.Find(t) is null) binder.Register(t, null, "");
        if (first) binder.RegisterExtensions(typeof(ZNLUIScrollRectExtLua));
    }
}
