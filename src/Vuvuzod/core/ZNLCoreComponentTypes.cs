using System.Runtime.CompilerServices;
using Quarl;

namespace Vuvuzod.Core;

/// <summary>
/// Registers the framework core's components under their class names, so scene and template files can name
/// them, and at load time hands the core's Lua types to <see cref="ClientLuaTypes"/> and gives the device its
/// process class.
/// </summary>
public static class ZNLCoreComponentTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        Register();
        DesktopProcess.RegisterUnlessPresent();
        ClientLuaTypes.Add(ClientLayer.Core, ZNLCoreLuaBindings.Register);
    }

    /// <summary>Registers every core component type (harmless to call again).</summary>
    public static void Register()
    {
        foreach (var t in ZNLCoreLuaBindings.Types)
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract) ComponentRegistry.Register(t);
        ComponentRegistry.Register<ZNLPoolManager>();
        ComponentRegistry.Register<ZNLCameraImageRenderer>();
        if (DataAssetTypes.Find(nameof(ZNLAnimationCurveLib)) is null) DataAssetTypes.Register<ZNLAnimationCurveLib>(nameof(ZNLAnimationCurveLib));
        // Stage profiles may be loaded before anything has drawn.
        if (DataAssetTypes.Find(PostProcessProfile.AssetTypeName) is null) DataAssetTypes.Register<PostProcessProfile>(PostProcessProfile.AssetTypeName);
    }
}
