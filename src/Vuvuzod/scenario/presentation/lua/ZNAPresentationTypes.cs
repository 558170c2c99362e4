using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>
/// Makes the scenario presentation known to content and Lua: its components to scene and template files
/// and its classes to Lua under their own names, nested types inside their class tables
/// (<c>ZNAText.FadePauseFlag</c>, <c>ZNAText.FadeDirection.WholeCharacter</c>).
/// </summary>
public static class ZNAPresentationTypes
{
    private static readonly (Type Type, Type[] Nested)[] s_luaTypes =
    [
        (typeof(ZNAText), [typeof(ZNAText.FadePauseFlag), typeof(ZNAText.IconReplacer), typeof(ZNAText.FadeDirection)]),
        (typeof(ZNATextIcon), []),
        (typeof(ZNATextFadeEvent), []),
        (typeof(ZNASoundPlayer), []),
        (typeof(ZNASoundCtrl), []),
        (typeof(ZNAScenarioPanel), [typeof(ZNAScenarioPanel.SkinAnchor)]),
        (typeof(ZNADeferredOverlayCtrl), []),
        (typeof(ZNAIntro), []),
        (typeof(IZNAPanelPlayHost), []),
        (typeof(IZNAPanelActionHost), []),
        (typeof(IZNAPanelCGHost), []),
        (typeof(IZNAPanelComicHost), []),
        (typeof(ZNAScenarioPlayer), []),
        (typeof(IZNAScenarioStage), []),
        (typeof(IZNAScenarioTransition), []),
    ];

    // The engine types the presentation hands to Lua (icons' sprites, scripts' texts) that the engine's own bindings leave out.
    private static readonly Type[] s_engineTypes = [typeof(Sprite), typeof(TextAsset)];

    /// <summary>The component types scene and template files can name.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(ZNAText), typeof(ZNATextIcon), typeof(ZNASoundPlayer), typeof(ZNASoundCtrl),
        typeof(ZNAScenarioPanel), typeof(ZNADeferredOverlayCtrl), typeof(ZNAIntro), typeof(ZNAScenarioPlayer),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterContentTypes();
        ClientLuaTypes.Add(ClientLayer.ScenarioPresentation, RegisterLua);
    }

    /// <summary>Registers the component types (harmless to call again).</summary>
    public static void RegisterContentTypes()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
    }

    /// <summary>Binds the presentation's classes into the state of <paramref name="binder"/> (types bound already are left alone).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var (type, nested) in s_luaTypes)
        {
            if (binder.Find(type) is not null) continue;
            binder.Register(type, type.Name, "");
            foreach (var n in nested) binder.Register(n, n.Name, type.Name);
        }
    }
}
