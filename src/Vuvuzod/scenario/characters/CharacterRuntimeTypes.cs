using System.Runtime.CompilerServices;
using Quarl.Characters;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Lua.Binding;
using Vuvuzod.Core;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Makes the engine's character runtimes known to the client: their components and asset kinds to scene,
/// template and bundle files as soon as the client loads, and their types to every Lua state the client
/// builds, under the engine table (the Lua binding itself knows nothing of them).
/// </summary>
public static class CharacterRuntimeTypes
{
    /// <summary>The character types Lua reaches, in registration order.</summary>
    public static IReadOnlyList<Type> LuaTypes { get; } =
    [
        typeof(CharacterModel), typeof(ModelData), typeof(ModelParameter), typeof(ModelPart), typeof(ModelDrawable),
        typeof(ModelRenderController), typeof(DrawableSortingMode), typeof(ModelBlendMode), typeof(EyeBlinkController), typeof(AutoEyeBlinkInput),
        typeof(MouthController), typeof(AutoMouthInput), typeof(AudioMouthInput), typeof(ParameterBlendMode), typeof(ModelRaycaster),
        typeof(ModelMotionEvents), typeof(ModelUpdateTasks),
        typeof(SkeletonData), typeof(Skeleton), typeof(Bone), typeof(Slot), typeof(Skin), typeof(Attachment), typeof(RegionAttachment),
        typeof(MeshAttachment), typeof(AtlasRegion), typeof(AnimationState), typeof(TrackEntry), typeof(SkeletonClip),
        typeof(SkeletonGraphic), typeof(SkeletonRenderer),
    ];

#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterOnLoad()
    {
        CharacterRuntime.Register();
        ClientLuaTypes.Add(ClientLayer.ScenarioCharacters, Register);
    }

    /// <summary>Binds the character types into the state of <paramref name="binder"/> (harmless to call again).</summary>
    public static void Register(LuaBinder binder)
    {
        foreach (var t in LuaTypes)
            if (binder.Find(t) is null) binder.Register(t, null, LuaBinder.EngineNamespace);
    }
}
