using System.Runtime.CompilerServices;

namespace Quarl.Video;

/// <summary>Registers the video player under its class name, so scene and template files can name it, and video clips with bundles.</summary>
public static class VideoComponentTypes
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the video component types and the "videoclip" asset kind (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<VideoPlayer>();
        AssetImporters.Register(new VideoClipImporter());
    }
}
