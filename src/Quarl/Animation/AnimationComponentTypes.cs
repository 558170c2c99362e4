using System.Runtime.CompilerServices;
using System.Text;

namespace Quarl.Animation;

/// <summary>
/// Lets scene and template files carry animators and bundles carry controllers and clips: registers the
/// <see cref="Animator"/> component and the importers "animatorcontroller" (a controller file, see
/// <see cref="AnimatorController.FromJson(string)"/>) and "animationclip" (a clip file, see
/// <see cref="AnimationClip.FromJson(string)"/>). A clip or event object a controller names outside itself is
/// an asset reference ("bundle|path", or a path of the same bundle).
/// </summary>
public static class AnimationComponentTypes
{
    // Files may hold animators before any animation code has run.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    /// <summary>Registers the component and the two importers (harmless to call again).</summary>
    public static void Register()
    {
        ComponentRegistry.Register<Animator>();
        AssetImporters.Register(new JsonImporter<AnimatorController>("animatorcontroller", AnimatorController.FromJson));
        AssetImporters.Register(new JsonImporter<AnimationClip>("animationclip", AnimationClip.FromJson));
    }

    /// <summary>Reads one of the animation files; what it names outside itself comes from the bundle.</summary>
    private sealed class JsonImporter<T>(string typeName, Func<string, IAnimationAssetResolver, T> read) : IAssetImporter where T : EngineObject
    {
        public string TypeName => typeName;
        public Type AssetType => typeof(T);
        // What a file names may be assets whose importers want the main thread.
        public bool RunsOffMainThread => false;

        public EngineObject Import(AssetImportContext context)
        {
            var made = read(Encoding.UTF8.GetString(context.Data.Span), new ContextResolver(context));
            made.Name = context.ObjectName;
            return made;
        }
    }

    private sealed class ContextResolver(AssetImportContext context) : IAnimationAssetResolver
    {
        public AnimationClip? ResolveClip(string reference) => context.Resolve<AnimationClip>(AssetReference.Parse(reference, null));

        public object? ResolveObject(string reference) => context.Resolve(AssetReference.Parse(reference, null), typeof(EngineObject));
    }
}
