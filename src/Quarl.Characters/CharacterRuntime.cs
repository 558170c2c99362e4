using System.Runtime.CompilerServices;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;

namespace Quarl.Characters;

/// <summary>
/// Makes the character runtimes known to the engine: their components to scene and template files, their
/// asset kinds to bundles ("charactermodel", "skeleton"). Runs when the library loads; calling it again is harmless.
/// </summary>
public static class CharacterRuntime
{
    /// <summary>The component types files may name, in registration order.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } =
    [
        typeof(CharacterModel), typeof(ModelParameter), typeof(ModelPart), typeof(ModelDrawable), typeof(ModelRenderController),
        typeof(EyeBlinkController), typeof(AutoEyeBlinkInput), typeof(MouthController), typeof(AutoMouthInput), typeof(AudioMouthInput),
        typeof(ModelRaycaster), typeof(ModelMotionEvents),
        typeof(SkeletonRenderer), typeof(SkeletonGraphic),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad() => Register();

    public static void Register()
    {
        foreach (var t in ComponentTypes) ComponentRegistry.Register(t);
        AssetImporters.Register(new ModelImporter());
        AssetImporters.Register(new SkeletonImporter());
    }
}
