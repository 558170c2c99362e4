using System.Numerics;
using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Widgets;

/// <summary>
/// Hands the UI behaviour base, the recycling layouts, their child views and the table view to the
/// folders below at load time: their components to the engine's component registry (scene and template
/// files name them) and their Lua types to <see cref="ClientLuaTypes"/>.
/// </summary>
public static class RecyclingWidgetTypes
{
    /// <summary>The widget types Lua reaches under their own names, in registration order.</summary>
    public static IReadOnlyList<Type> Types { get; } =
    [
        typeof(ZNLUIBehaviour), typeof(IZNLRecyclerLayout), typeof(IZNLMutableRecyclerLayout), typeof(ZNLLayoutGroup),
        typeof(ZNLHorizontalOrVerticalLayoutGroup), typeof(ZNLHorizontalLayoutGroup), typeof(ZNLVerticalLayoutGroup),
        typeof(ZNLGridLayoutGroup), typeof(IZNLRecyclableChildView), typeof(ZNLRecyclableChildView),
        typeof(ZNLRectTransformObserver), typeof(ZNLRectTransformObserver.RectTransformDimensionChangedEvent),
        typeof(ZNLSetPropUtil), typeof(UIRebuildObserver),
    ];

    /// <summary>The grid's own enumerations, in the grid's class table.</summary>
    private static readonly Type[] s_gridEnums =
        [typeof(ZNLGridLayoutGroup.Corner), typeof(ZNLGridLayoutGroup.Axis), typeof(ZNLGridLayoutGroup.Constraint)];

    /// <summary>The table view's types, in the Lua table "TableView".</summary>
    public static IReadOnlyList<Type> TableViewTypes { get; } =
    [
        typeof(global::TableView.TableView), typeof(global::TableView.TableViewCell), typeof(global::TableView.ITableViewDataSource),
        typeof(global::TableView.Range), typeof(global::TableView.RangeExtensions), typeof(global::TableView.CellVisibilityChangedEvent),
    ];

    /// <summary>Engine types the widgets' screens are built with, under the engine table.</summary>
    private static readonly Type[] s_engineTypes =
    [
        typeof(ScrollRect), typeof(ScrollMovement), typeof(RectMask), typeof(EventSystem), typeof(LayoutElement),
        typeof(LayoutGroup), typeof(LinearLayoutGroup), typeof(VerticalLayoutGroup), typeof(HorizontalLayoutGroup),
        typeof(LayoutPadding), typeof(ChildAlignment), typeof(ControlEvent<Vector2>), typeof(StateColors),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterComponents();
        ClientLuaTypes.Add(ClientLayer.Widgets, Register);
    }

    /// <summary>Registers every widget component type (harmless to call again).</summary>
    public static void RegisterComponents()
    {
        foreach (var t in Types.Concat(TableViewTypes))
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) ComponentRegistry.Register(t);
    }

    /// <summary>Binds the widget types into the state of <paramref name="binder"/> (types bound already are left as they are).</summary>
    public static void Register(LuaBinder binder)
    {
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in Types)
            if (binder.Find(t) is null) binder.Register(t, null, "");
        foreach (var t in s_gridEnums)
            if (binder.Find(t) is null) binder.Register(t, null, nameof(ZNLGridLayoutGroup));
        foreach (var t in TableViewTypes)
            if (binder.Find(t) is null) binder.Register(t, null, "TableView");
    }
}
