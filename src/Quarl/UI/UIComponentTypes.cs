using System.Runtime.CompilerServices;

namespace Quarl.UI;

/// <summary>Registers the UI component types under their class names, so scene and template files can name them.</summary>
public static class UIComponentTypes
{
    // Files may name UI types before any UI code has run, so the names are in place as soon as the engine loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers every UI component type (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<RectTransform>();
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<Shadow>();
        ComponentRegistry.Register<Outline>();
        ComponentRegistry.Register<RectMask>();
        ComponentRegistry.Register<Mask>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<RatioFitter>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<UIRaycaster>();
        ComponentRegistry.Register<Selectable>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<ScrollRect>();
    }
}
