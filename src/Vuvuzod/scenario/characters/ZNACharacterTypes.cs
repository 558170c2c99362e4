using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Shell;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Makes the character layer known at load time: its components to scene and template files, the baked
/// curves to data assets, the model kind to the scenario's asset references ("ZNACubismCtrl:path#variant"),
/// its shaders to the shader library, the model cameras' pool to the resource manager's memory clean-ups,
/// and to Lua the classes Lua drives: the model control with its motion parameters and events, and the UI
/// raw image. The cross-fade override, the model cameras and the blur are reached by compiled code only
/// (Lua sets the off-screen switches through the model control's statics).
/// </summary>
public static class ZNACharacterTypes
{
    /// <summary>The component types scene and template files can name.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(ZNACubismCtrl), typeof(ZNACubismRenderTexture), typeof(ZNACubismRenderTextureCam), typeof(ZNACubismRTCamScheduler),
        typeof(ZNACubismTransitionOverrider), typeof(ZNACubismParamLogger), typeof(ZNACubismRawImage),
        typeof(ZNAGaussianBlurCtrl), typeof(ZNABlurCtrl),
    ];

    // The engine types the model control hands to Lua that the engine's own bindings leave out: the sprite mask
    // that clips a model and the sprite renderer a stage's backdrop and emotion views draw with.
    private static readonly Type[] s_engineTypes = [typeof(SpriteMask), typeof(SpriteRenderer)];

    /// <summary>The classes Lua reaches, under their own names.</summary>
    public static IReadOnlyList<Type> LuaTypes { get; } =
    [
        typeof(ZNACubismCtrl), typeof(ZNACubismMotionParams), typeof(ZNAMotionEvent), typeof(ZNACubismRawImage),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        RegisterContentTypes();
        ResourceManager.AddPoolCleanup(ZNACubismRenderTextureCam.CleanupRenderTextureCamPool);
        ClientLuaTypes.Add(ClientLayer.ScenarioCharacters, RegisterLua);
    }

    /// <summary>Registers the components, the curves asset, the model asset kind and the shaders (harmless to call again).</summary>
    public static void RegisterContentTypes()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
        if (DataAssetTypes.Find(ZNACubismClipCurvesCache.TypeName) is null) DataAssetTypes.Register<ZNACubismClipCurvesCache>(ZNACubismClipCurvesCache.TypeName);
        ZNAAssetKinds.Register(ZNAAssetKinds.ZNACubismCtrl, typeof(ZNACubismCtrl));
        ZNACubismShaders.EnsureRegistered();
    }

    /// <summary>Binds the Lua-facing classes into the state of <paramref name="binder"/> (types bound already are left alone).</summary>
    public static void RegisterLua(LuaBinder binder)
    {
        ArgumentNullException.ThrowIfNull(binder);
        foreach (var t in s_engineTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in LuaTypes)
            if (binder.Find(t) is null) binder.Register(t, t.Name, "");
    }
}
