using System.Runtime.CompilerServices;

namespace Quarl;

/// <summary>Registers the audio components under their class names, so scene and template files can name them.</summary>
public static class AudioComponentTypes
{
    // Files may hold sound sources before any audio code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the source and listener types (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<AudioSource>();
        ComponentRegistry.Register<AudioListener>();
    }
}
