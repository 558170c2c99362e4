using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The model control itself as a slot's standing model: what a stage's script names is what stands.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelControlStandingTests : IDisposable
{
    private readonly StandingWorld w = new(slots: 2);

    public void Dispose() => w.Dispose();

    private static ZNACubismCtrl Template(string name)
    {
        var live = ZNACubismModelFactory.Create(ModelData.Load(CharacterFixtures.FaceModel()), name);
        var template = SceneObject.CloneAsTemplate(live.SceneObject);
        template.Name = name;
        EngineObject.DestroyImmediate(live.SceneObject);
        return template.GetComponent<ZNACubismCtrl>()!;
    }

    // A standing of the template with one motion, brought onto the slot as a switch does; the model it shows.
    private ZNACubismCtrl Stand(ZNAStandingCtrl slot, ZNACubismCtrl template, int index, string motion)
    {
        var name = template.SceneObject.Name;
        var standing = new ZNAStanding
        {
            index = index, type = ZNAStanding.StandingType.Live2D, live2DCubismABPath = "chars|" + name, live2DCubism = template,
            live2DMotionInfos = [new ZNAStandingMotionInfo { name = motion }],
        };
        slot.ExitStanding(standing, null);
        slot.PrepareEnterStanding(standing, false);
        slot.EnterStanding(null, null);
        w.Step(3);
        return Assert.IsType<ZNACubismCtrl>(slot.ActiveLive2dModelCtrl);
    }

    [Fact]
    public void A_slot_stands_a_model_control_through_its_render_texture_plays_its_motion_and_pools_it_on_leaving()
    {
        var template = Template("mira");
        var slot = w.Slots[0];
        var model = Stand(slot, template, 1, "talk");
        Assert.NotSame(template, model);
        Assert.Equal("talk", model.CurrentMotionName);
        Assert.Equal(2, model.MainSortingOrder);
        Assert.Equal(2, model.CubismRenderTexture!.MeshRenderer!.SortingOrder);
        Assert.NotNull(model.RenderTexture);
        Assert.Same(model.RenderTexture, model.CubismRenderTexture.RenderCamera!.Camera!.TargetTexture);

        slot.ExitStanding(null, null);
        Assert.Equal("#PoolRoot", model.Transform.Parent!.SceneObject.Name);
        Assert.Null(model.CurrentMotionName);
        Assert.Empty(w.Errors);
    }

    // Model templates come out of their bundles inactive, and a copy keeps that: a slot that stood such a copy
    // as it was posed a model that had never woken, with no drawables, which showed nothing.
    [Fact]
    public void A_slot_wakes_the_copy_of_a_template_stored_inactive_and_its_model_is_built_and_posed()
    {
        var template = Template("tobi");
        template.SceneObject.SetActive(false);
        var model = Stand(w.Slots[0], template, 0, "idle");
        Assert.False(template.SceneObject.ActiveSelf);
        Assert.True(model.SceneObject.ActiveInHierarchy);
        Assert.True(model.IsVisible);
        var built = model.GetComponent<CharacterModel>()!;
        Assert.Equal(built.Data!.Drawables.Count, built.Drawables.Count);
        Assert.NotNull(built.FindParameter(CharacterFixtures.MouthOpen));
        Assert.Equal("idle", model.CurrentMotionName);
        Assert.Empty(w.Errors);
    }
}
