using System.Runtime.CompilerServices;
using Quarl;
using Quarl.Lua.Binding;
using Quarl.UI;
using Vuvuzod.Core;

namespace Vuvuzod.Shell;

/// <summary>
/// The compiled types every Lua state of the client can use: the engine's, then every folder's entry in
/// <see cref="ClientLuaTypes"/> from the core up. The shell's own entries (the UI and its client classes,
/// then the resource and network side of <see cref="ShellResourceLuaBindings"/>) are added at load time.
/// </summary>
public static class ShellLuaBindings
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        ClientLuaTypes.Add(ClientLayer.Shell, RegisterShellTypes);
        ClientLuaTypes.Add(ClientLayer.Shell, ShellResourceLuaBindings.Register);
    }

    /// <summary>UI and text types the scripts build screens with, under the engine table.</summary>
    public static readonly IReadOnlyList<Type> UITypes =
    [
        typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasRenderMode), typeof(CanvasScaleMode),
        typeof(Graphic), typeof(Image), typeof(Text), typeof(TextAlignment), typeof(Font), typeof(FontStyle),
        typeof(Bundle), typeof(TextAsset), typeof(SpriteMeshShape), typeof(ImageType), typeof(Shadow),
        typeof(PendingOperation), typeof(AssetLoadOperation),
    ];

    /// <summary>Client types, under their own names.</summary>
    public static readonly List<Type> ClientTypes =
    [
        typeof(AppConst), typeof(Util), typeof(LuaManager), typeof(GameManager), typeof(ZNLMultiLangManager),
        typeof(ZNLMutlitLangCode), typeof(LuaHelper), typeof(ZNLSceneManager), typeof(ZNLSceneCtrlView), typeof(LoadingScene),
        typeof(PanelManager), typeof(LuaBehaviour), typeof(ReaderSettings),
    ];

    /// <summary>Binds the engine's types and every client folder's into the state of <paramref name="binder"/>.</summary>
    public static void Register(LuaBinder binder)
    {
        LuaEngineBindings.Register(binder);
        ClientLuaTypes.RegisterAll(binder);
    }

    /// <summary>Binds the types of the two lists (those the state has already are skipped).</summary>
    public static void RegisterShellTypes(LuaBinder binder)
    {
        foreach (var t in UITypes) if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
        foreach (var t in ClientTypes) if (binder.Find(t) is null) binder.Register(t, null, "");
    }
}
