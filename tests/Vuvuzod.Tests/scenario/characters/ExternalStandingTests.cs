/*
 * Checks how models and sprite renderers already in a scene are used as standings in place of
 * fresh copies. Each is registered with the container, and SetupExternalStandings saves its state,
 * makes it neutral and normally moves it under ExternalRoot. Switching to a section then lends it
 * to the slot whose template or sprite has the same name; switching away brings it back to the
 * root, and CleanupExternalStandings restores its saved state and parent. Some tests work on a
 * single ZNAExternalStandingInfo without the container, to check matching and parenting alone.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Scene objects lent to the stage as standings: matching, lending once, giving back, and returning them as they were.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExternalStandingTests : IDisposable
{
    private readonly StandingWorld w = new(slots: 3);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Position, scale, opacity, sorting order and flip are all set to values unlike the neutral
    /// ones, so a property that was not reset or not restored shows up in the checks. The parent is
    /// handed out because the model must end up under it again.
    /// </summary>
    private static TestStandingModel SceneModel(string name, out SceneObject parent)
    {
        parent = new SceneObject("Scenery");
        var model = TestStandingModel.InScene(name, parent.Transform);
        model.Transform.LocalPosition = new Vector3(4f, 1f, 0f);
        model.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        model.opacity = 0.5f;
        model.sortingOrder = 7;
        model.flipX = true;
        return model;
    }

    [Fact]
    public void A_scene_model_named_as_a_template_is_lent_to_its_standing_and_returned_as_it_was()
    {
        var template = TestStandingModel.Template("tobi");
        var scene = SceneModel("tobi(Clone)", out var parent);
        // Registering comes first and SetupExternalStandings second: it is the setup that moves
        // the registered objects and makes them ready to lend.
        w.Container.AddExternalCubismStanding(scene, keepTransform: false);
        w.Container.SetupExternalStandings();
        var root = w.Stage.Transform.Find("Standings/ExternalRoot")!;
        Assert.Same(root, scene.Transform.Parent);
        // Opacity 1, order 0 and no flip are the neutral state a slot expects to start from; a
        // leftover flip or offset would be added to its own placing.
        Assert.Equal((Vector3.Zero, 1f, 0, false), (scene.Transform.LocalPosition, scene.opacity, scene.sortingOrder, scene.flipX));

        w.Switch(Section(0, Model(template, index: 1)));
        Assert.Same(scene, w.Slots[0].ActiveLive2dModelCtrl);
        // The slot must not also hold a model of its own, or the character would exist twice.
        Assert.Null(w.Slots[0].OwnLive2DCubism);
        Assert.Same(w.Slots[0].Container, scene.Transform.Parent);
        Assert.Equal(2, scene.sortingOrder);

        // A section without standings empties the slot. The model goes back to the root, not yet
        // to its scene parent, so that a later section can borrow it again.
        w.Switch(Section(-1));
        Assert.Same(root, scene.Transform.Parent);
        Assert.Contains("record motion time", scene.Calls);

        w.Container.CleanupExternalStandings();
        Assert.Same(parent.Transform, scene.Transform.Parent);
        Assert.Equal((new Vector3(4f, 1f, 0f), new Vector3(2f, 2f, 1f), 0.5f, 7, true),
            (scene.Transform.LocalPosition, scene.Transform.LocalScale, scene.opacity, scene.sortingOrder, scene.flipX));
        Assert.Empty(w.Container.ExternalStandings);
    }

    [Fact]
    public void A_scene_sprite_renderer_is_lent_to_a_standing_of_a_sprite_of_its_name()
    {
        var obj = new SceneObject("Poster");
        var renderer = obj.AddComponent<SpriteRenderer>();
        // The match goes by the name of the sprite; the object is called "Poster", which plays no
        // part in it.
        renderer.Sprite = w.Sprite("reed");
        w.Container.AddExternalSimpleStanding(renderer, keepTransform: false);
        w.Container.SetupExternalStandings();
        w.Switch(Section(-1, Still(w.Sprite("reed"))));
        Assert.Same(renderer, w.Slots[0].ActiveSimpleSpriteRenderer);
        // The slot's own renderer has to stay empty while a borrowed one shows the picture,
        // otherwise it would be drawn twice.
        Assert.Null(w.Slots[0].Transform.Find("Inner")!.SceneObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(w.Slots[0].Container, renderer.Transform.Parent);
    }

    [Fact]
    public void One_scene_model_wanted_by_two_standings_of_a_section_is_lent_once_and_the_other_gets_its_own()
    {
        var template = TestStandingModel.Template("tobi");
        var scene = SceneModel("tobi", out _);
        w.Container.AddExternalCubismStanding(scene, false);
        w.Container.SetupExternalStandings();
        // Both standings match the one registered model by name. The first slot takes it, and
        // since an object can sit in only one container, the second has to make a copy from the
        // template.
        var twins = Section(-1, Model(template), Model(template));
        w.Switch(twins);
        Assert.Same(scene, w.Slots[0].ActiveLive2dModelCtrl);
        var own = w.Slots[1].ActiveLive2dModelCtrl;
        Assert.NotNull(own);
        Assert.NotSame(scene, own);
        Assert.Same(w.Slots[1].Container, own!.Transform.Parent);
        Assert.Same(w.Slots[0].Container, scene.Transform.Parent);

        w.Switch(Section(-1));
        var root = w.Stage.Transform.Find("Standings/ExternalRoot")!;
        Assert.Same(root, scene.Transform.Parent);
        Assert.False(scene.IsDestroyed);
        // The lent mark must be cleared on return, or the model would be passed over the next time
        // a section asks for it.
        Assert.False(w.Container.IsExternalStandingLent(w.Container.ExternalStandings[0]));
    }

    [Fact]
    public void A_kept_transform_stays_under_its_scene_parent_but_is_still_placed_neutrally()
    {
        var template = TestStandingModel.Template("tobi");
        var scene = SceneModel("tobi", out var parent);
        // With keepTransform the object is not reparented at setup or while lent. Its local
        // position is still set to zero, so cleanup has a position to restore even though the
        // parent did not change.
        w.Container.AddExternalCubismStanding(scene, keepTransform: true);
        w.Container.SetupExternalStandings();
        Assert.Same(parent.Transform, scene.Transform.Parent);
        Assert.Equal(Vector3.Zero, scene.Transform.LocalPosition);
        w.Switch(Section(-1, Model(template)));
        Assert.Same(scene, w.Slots[0].ActiveLive2dModelCtrl);
        Assert.Same(parent.Transform, scene.Transform.Parent);
        w.Switch(Section(-1));
        w.Container.CleanupExternalStandings();
        Assert.Same(parent.Transform, scene.Transform.Parent);
        Assert.Equal(new Vector3(4f, 1f, 0f), scene.Transform.LocalPosition);
    }

    /// <summary>
    /// For an object at the top of the scene there is no parent to go back to, and SetParent with
    /// null destroys the object, so the return needs its own path. The step after Cleanup gives a
    /// pending destruction time to happen before the check. The record also drops its references
    /// and cannot match anything afterwards.
    /// </summary>
    [Fact]
    public void Returning_an_object_that_had_no_parent_keeps_it_in_its_scene()
    {
        var scene = TestStandingModel.InScene("tobi");
        scene.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var info = new ZNAExternalStandingInfo(scene, false);
        info.Setup(w.Stage.Transform);
        Assert.Same(w.Stage.Transform, scene.Transform.Parent);
        info.Cleanup(true);
        w.Step();
        Assert.False(scene.IsDestroyed);
        Assert.Null(scene.Transform.Parent);
        Assert.Equal(new Vector3(1f, 2f, 0f), scene.Transform.LocalPosition);
        Assert.Null(info.cubismInstance);
        Assert.Null(info.name);
    }

    [Fact]
    public void A_slot_set_up_again_gives_back_what_it_was_lent_and_a_later_clear_leaves_it_alive()
    {
        var template = TestStandingModel.Template("tobi");
        var scene = SceneModel("tobi", out var parent);
        w.Container.AddExternalCubismStanding(scene, false);
        w.Container.SetupExternalStandings();
        w.Switch(Section(-1, Model(template)));
        Assert.Same(scene, w.Slots[0].ActiveLive2dModelCtrl);

        // Setting a slot up again must first give back what it borrowed. Otherwise the slot would
        // still hold the scene's model, and the ClearAll below could destroy an object it does not
        // own.
        w.Slots[0].Setup();
        Assert.Null(w.Slots[0].ExternalStanding);
        Assert.Same(w.Stage.Transform.Find("Standings/ExternalRoot"), scene.Transform.Parent);
        w.Slots[0].ClearAll(false);
        w.Step();
        Assert.False(scene.IsDestroyed);
        w.Container.CleanupExternalStandings();
        Assert.Same(parent.Transform, scene.Transform.Parent);
    }

    [Fact]
    public void A_record_matches_models_by_name_without_clone_and_sprites_by_name()
    {
        var scene = TestStandingModel.InScene("tobi(Clone)");
        var info = new ZNAExternalStandingInfo(scene, false);
        Assert.Equal("tobi", info.name);
        Assert.True(info.Equals(TestStandingModel.Template("tobi")));
        Assert.False(info.Equals(TestStandingModel.Template("heron")));
        // Two records are equal only when they are the same object, even if both wrap the same
        // model; the name comparison applies to models and sprites alone. The hash code is the one
        // of the wrapped object.
        Assert.False(info.Equals(new ZNAExternalStandingInfo(scene, false)));
        Assert.True(info.Equals(info));
        Assert.Equal(scene.GetHashCode(), info.GetHashCode());

        // A renderer without a sprite has no name to match by, so the record does not keep it and
        // has no transform to move.
        var noSprite = new ZNAExternalStandingInfo(new SceneObject("empty").AddComponent<SpriteRenderer>(), false);
        Assert.Null(noSprite.simpleStandingRenderer);
        Assert.Null(noSprite.StandingTransform);
        Assert.False(noSprite.Equals(w.Sprite("x")));
    }

    [Fact]
    public void An_object_handed_a_missing_parent_is_destroyed()
    {
        var scene = TestStandingModel.InScene("tobi");
        // A null parent means the place the object belonged to is gone, so the object is destroyed
        // instead of being left loose in the scene. The destruction takes effect with the next
        // step.
        new ZNAExternalStandingInfo(scene, false).SetParent(null, false);
        w.Step();
        Assert.True(scene.IsDestroyed);
    }
}
