using Quarl;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Widgets;

namespace Vuvuzod.Core;

/// <summary>Registers the framework core's classes with a Lua binder, under their own names.</summary>
public static class ZNLCoreLuaBindings
{
    /// <summary>The core types Lua reaches, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(ZNLUtil), typeof(ZNLViewBase), typeof(ZNLView), typeof(IZNLView),
        typeof(ZNLViewUOPair), typeof(ZNLViewStringValuePair), typeof(ZNLViewNumberValuePair),
        typeof(ZNLUISlideButton), typeof(SlideButtonEvent),
    ];

    // The controls a click binding accepts; the engine's own binding set leaves the UI out.
    private static readonly Type[] s_engineUiTypes = [typeof(Selectable), typeof(Button), typeof(Toggle), typeof(Slider)];

    public static void Register(LuaBinder binder)
    {
        foreach (var t in s_engineUiTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, null, "");
    }
}
