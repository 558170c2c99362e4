/*
 * Checks that engine objects created in C# can be driven from Lua and that scene files can name
 * the character components. The Lua test passes a model, a skeleton and a video player in as
 * globals, runs one script over all three, and compares both the returned values and the model's
 * state afterwards.
 */
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Video;
using Vuvuzod.Core;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Every Lua state the Lua host builds reaches the character runtimes and video clips as engine types.</summary>
[Collection(EngineCollection.Name)]
public sealed class CharacterLuaTests : IDisposable
{
    private readonly ShellWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void LuaDrivesAModelASkeletonAndAVideoPlayerThroughTheEngineTable()
    {
        var lua = m_world.Add<LuaManager>(ManagerName.Lua).LuaState!;
        var model = CharacterModel.Create(ModelData.Load(CharacterFixtures.FaceModel()));
        var skeleton = new SceneObject("bird").AddComponent<SkeletonRenderer>();
        // The data is assigned before the script runs, because the script goes straight to the
        // skeleton's AnimationState and bones.
        skeleton.SkeletonData = SkeletonData.Load(CharacterFixtures.BirdSkeleton());
        var video = new SceneObject("video").AddComponent<VideoPlayer>();
        lua.SetGlobal("face", model);
        lua.SetGlobal("bird", skeleton);
        lua.SetGlobal("video", video);
        var r = lua.DoString("""
            face:SetParameter("ParamBrowY", 0.5)
            local brow = face:FindParameter("ParamBrowY")
            face.RenderController.SortingMode = QuarlEngine.DrawableSortingMode.BackToFrontByOrder
            face:UpdateNow()
            local entry = bird.AnimationState:SetAnimation(0, "flap", true)
            local completed = 0
            bird.AnimationState:Update(0.9)
            return brow.Value, face.Drawables.Length, face.RenderController.SortingMode, entry.Clip.Name,
                   bird.Skeleton:FindBone("wingL").Rotation ~= nil, video.IsPlaying, QuarlEngine.VideoRenderMode.RawImage ~= nil,
                   face:FindDrawable("Mouth").Opacity
            """);
        // The enum comes back to C# as the plain number 2.0, and the drawable count as 8.0. The
        // false is the video player, which was never started.
        Assert.Equal(new object?[] { 0.5, 8.0, 2.0, "flap", true, false, true, 1.0 }, r);
        // Reads the property on the C# object itself, so the script's assignment is shown to have
        // reached the model and not only a Lua-side value.
        Assert.Equal(DrawableSortingMode.BackToFrontByOrder, model.RenderController!.SortingMode);
        Assert.Empty(m_world.Host.Errors);
    }

    [Fact]
    public void SceneAndTemplateFilesCanNameTheCharacterComponentsOnceTheClientHasLoaded()
    {
        // The names are plain strings, as they would be in a file, so renaming a component type
        // breaks this test. The name doubles as the failure message.
        foreach (var name in new[] { "CharacterModel", "ModelRenderController", "SkeletonGraphic", "SkeletonRenderer", "AudioMouthInput", "VideoPlayer" })
            Assert.True(ComponentRegistry.IsRegistered(name), name);
    }
}
