using System.Runtime.CompilerServices;
using Quarl;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>Registers the shell's scene components under their class names, so the start-up scenes can name them.</summary>
public static class ShellComponentTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers every shell component type (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<Main>();
        ComponentRegistry.Register<InitializeScene>();
        ComponentRegistry.Register<ExtractResScene>();
        ComponentRegistry.Register<AppView>();
        ComponentRegistry.Register<ZNLSceneCtrlView>();
        ComponentRegistry.Register<LoadingScene>();
        ComponentRegistry.Register<ZNLUIAppVersion>();
        ComponentRegistry.Register<LuaBehaviour>();
        ComponentRegistry.Register<PanelManager>();
        ComponentRegistry.Register<RW5.TempExtractResBoardView>();
        ComponentRegistry.Register<RW5.UIExtractScreenLoading>();
        if (!ComponentRegistry.IsRegistered(nameof(ZNLView))) ComponentRegistry.Register<ZNLView>();
    }
}
