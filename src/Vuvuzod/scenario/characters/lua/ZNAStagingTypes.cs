using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Makes the standings, the skeleton helpers and the scene helpers known to content and Lua: their
/// components to scene and template files, and to Lua the classes it reaches, each in the table its
/// scripts name it by (the container as a global, the tilt mover in "ZNLAvg", the small movers and setters
/// in "Ambleby", the skin dresser and the material re-assigner in "Moonquill", the battlefield pair in
/// "Moonquill.QY"). The standing slot, the protagonist frame, the external standing records and the
/// skeleton play configs are driven by compiled callers only and are not bound.
/// </summary>
public static class ZNAStagingTypes
{
    public const string AvgNamespace = "ZNLAvg";
    public const string AmblebyNamespace = "Ambleby";
    public const string MoonquillNamespace = "Moonquill";
    public const string BattlefieldNamespace = "Moonquill.QY";

    private static readonly (Type Type, string Namespace)[] s_luaTypes =
    [
        (typeof(ZNAStandingContainerCtrl), ""),
        (typeof(ZNAMoveWithAcc), AvgNamespace),
        (typeof(ZNAMiniWinAnimCtrl), AvgNamespace),
        (typeof(MoveWithAcc), AmblebyNamespace),
        (typeof(CameraMoveByDeviceRotation), AmblebyNamespace),
        (typeof(MeshSortingLayer), AmblebyNamespace),
        (typeof(SortingLayerSetter), AmblebyNamespace),
        (typeof(AreaRandomProps), AmblebyNamespace),
        (typeof(SpineEquipSkin), MoonquillNamespace),
        (typeof(MeshRendererMaterialReplacer), MoonquillNamespace),
        (typeof(QYBattlefieldCtrl), BattlefieldNamespace),
        (typeof(QYBattlefieldBatchGenerator), BattlefieldNamespace),
    ];

    /// <summary>The component types scene and template files can name.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(ZNAStandingContainerCtrl), typeof(ZNAStandingCtrl), typeof(ZNAProtagonistFrameCtrl),
        typeof(ZNAMoveWithAcc), typeof(ZNAMiniWinAnimCtrl), typeof(MoveWithAcc), typeof(CameraMoveByDeviceRotation),
        typeof(MeshSortingLayer), typeof(SortingLayerSetter), typeof(AreaRandomProps), typeof(SpineEquipSkin),
        typeof(MeshRendererMaterialReplacer), typeof(QYBattlefieldCtrl), typeof(QYBattlefieldBatchGenerator),
    ];

    // The engine types these classes hand to Lua that the engine's own bindings leave out.
    private static readonly Type[] s_engineTypes = [typeof(SpriteRenderer), typeof(MeshRenderer), typeof(ParticleRenderer), typeof(Material)];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterContentTypes();
        ClientLuaTypes.Add(ClientLayer.ScenarioCharacters, RegisterLua);
    }

    /// <summary>Registers the component types, and the standing models as answers of the model asset kind (harmless to call again).</summary>
    public static void RegisterContentTypes()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNACubismCtrl, typeof(IZNAStandingModel));
    }

    /// <summary>Binds the classes into the state of <paramref name="binder"/> (types bound already are left alone).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var (type, ns) in s_luaTypes)
            if (binder.Find(type) is null) binder.Register(type, type.Name, ns);
    }
}
