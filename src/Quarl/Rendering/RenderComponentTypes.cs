using System.Runtime.CompilerServices;

namespace Quarl;

/// <summary>Registers the rendering components under their class names, so scene and template files can name them.</summary>
public static class RenderComponentTypes
{
    // Files may name cameras and renderers before any rendering code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the cameras, renderers and image effects, and the profile asset type for bundles (harmless to call again).</summary>
    public static void Register()
    {
        foreach (var type in new[] { typeof(Camera), typeof(SpriteRenderer), typeof(MeshRenderer), typeof(ParticleRenderer), typeof(MeshFilter), typeof(SpriteMask), typeof(MaterialImageEffect), typeof(BlurImageEffect), typeof(PostProcessLayer) })
        {
            // A clash with a name registered by someone else must not take rendering down with it.
            try { ComponentRegistry.Register(type); }
            catch (InvalidOperationException e) { RenderLog.Error($"component {type.Name} is not registered for files: {e.Message}"); }
        }
        try { DataAssetTypes.Register<PostProcessProfile>(PostProcessProfile.AssetTypeName); }
        catch (InvalidOperationException e) { RenderLog.Error($"data asset {PostProcessProfile.AssetTypeName} is not registered for files: {e.Message}"); }
    }
}
