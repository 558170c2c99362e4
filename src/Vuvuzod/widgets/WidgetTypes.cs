using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// Hands the widgets to the folders below at load time: their components to the engine's component
/// registry (scene and template files name them), their Lua types to <see cref="ClientLuaTypes"/> and
/// the controls a view's click binding accepts to <see cref="ClickSources"/>.
/// </summary>
public static class WidgetTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        ComponentRegistry.Register<ZNLUISlideButton>();
        ClickSources.Register<ZNLUISlideButton>(static (s, l) => s.onSlided.AddListener(l), static (s, l) => s.onSlided.RemoveListener(l));
        ClientLuaTypes.Add(ClientLayer.Widgets, RegisterLua);
    }

    /// <summary>The widget types Lua reaches, under their own names, in registration order.</summary>
    public static IReadOnlyList<Type> LuaTypes { get; } = [typeof(ZNLUISlideButton), typeof(SlideButtonEvent)];

    /// <summary>Binds <see cref="LuaTypes"/> into <paramref name="binder"/>'s state (the types it has already are skipped).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        foreach (var t in LuaTypes)
            if (binder.Find(t) is null) binder.Register(t, null, "");
    }
}
