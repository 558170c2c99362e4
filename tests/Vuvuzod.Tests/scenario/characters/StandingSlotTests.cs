/*
 * Tests one character slot through its life: ExitStanding for the old standing,
 * PrepareEnterStanding to bind and pose the new one, then EnterStanding to start its entry and its
 * motions. Show runs these three in order, and tests that look at a state in between call them
 * singly. Time passes only through the StandingWorld's Step and Seconds, so what a test reads
 * before stepping happened inside the call. Models are TestStandingModel copies whose Calls list
 * records what the slot asked of them, in order. Later tests cover the pool that hands models from
 * one standing to the next, and the container that drives several slots together.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Core;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;
using Enter = Vuvuzod.Scenario.Script.ZNAStanding.EnterStyle;
using Exit = Vuvuzod.Scenario.Script.ZNAStanding.ExitStyle;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>One slot: placement, layering, mirroring, what it shows a standing on, its timed motions and its mouth.</summary>
[Collection(EngineCollection.Name)]
public sealed class StandingSlotTests : IDisposable
{
    private readonly StandingWorld w = new(slots: 2);

    public void Dispose() => w.Dispose();

    private ZNAStandingCtrl Slot => w.Slots[0];

    /// <summary>
    /// ExitStanding is told which standing comes next, since the slot treats a character that stays
    /// differently from one that leaves. The mouth flag marks the standing as the main speaker.
    /// </summary>
    private void Show(ZNAStanding s, bool mouth = false)
    {
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, mouth);
        Slot.EnterStanding(null, null);
    }

    /// <summary>
    /// An order of 0 counts as not given, and the index is used instead: (0, 2) gives 4 and (3, 2)
    /// gives 6. A negative order does count, so (-1, 5) gives -2 and not 10.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 4)]
    [InlineData(3, 2, 6)]
    [InlineData(0, -2, -4)]
    [InlineData(-1, 5, -2)]
    public void A_picture_draws_at_twice_its_order_or_twice_its_index_without_one(int order, int index, int expected)
    {
        var s = Still(w.Sprite("a"), index);
        s.order = order;
        Show(s);
        Assert.Equal(expected, Slot.ActiveSimpleSpriteRenderer!.SortingOrder);

        // The model replaces the picture in the same slot, so this also covers the change from one
        // kind to the other.
        var m = Model(TestStandingModel.Template("tobi"), index);
        m.order = order;
        Show(m);
        Assert.Equal(expected, ((TestStandingModel)Slot.ActiveLive2dModelCtrl!).sortingOrder);
    }

    [Fact]
    public void A_standing_is_placed_scaled_mirrored_and_given_its_snapshot()
    {
        var s = Still(w.Sprite("a"));
        s.offset = new Vector2(2f, -1f);
        s.scale = 1.5f;
        s.mirror = true;
        s.initalTransformSnapshot = new ZNAStandingTransformSnapshot { position = new Vector3(0.5f, 0.25f, 0f), scale = new Vector3(1.1f, 1.1f, 1f) };
        Show(s);
        // Offset and scale land on the slot's own transform, the snapshot on the Container inside
        // it. Keeping the two apart lets an enter or exit move the Container without losing the
        // placement.
        Assert.Equal(new Vector3(2f, -1f, 0f), Slot.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), Slot.Transform.LocalScale);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0f), Slot.Container!.LocalPosition);
        Assert.True(Slot.ActiveSimpleSpriteRenderer!.FlipX);
        Assert.True(Slot.ActiveSimpleSpriteRenderer.Enabled);
        Assert.Equal("a", Slot.ActiveSimpleSpriteRenderer.Sprite!.Name);
    }

    [Fact]
    public void A_still_standing_on_a_ui_image_leaves_the_renderer_off_and_its_order_alone()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var imageObj = new SceneObject("Image");
        imageObj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var image = imageObj.AddComponent<Image>();
        // Index 3 would give a sorting order of 6, so the 99 set further down shows whether the
        // slot writes it again.
        var s = Still(w.Sprite("a"), index: 3);
        s.mirror = true;
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, false);
        Slot.SetExternalImage(image);
        var renderer = Slot.ActiveSimpleSpriteRenderer!;
        renderer.SortingOrder = 99;
        // Handing over the same image again repeats the whole refresh, which must neither enable
        // the renderer nor touch its order.
        Slot.SetExternalImage(image);
        Assert.False(renderer.Enabled);
        Assert.Equal(99, renderer.SortingOrder);
        Assert.Equal("a", image.Sprite!.Name);
        Assert.True(image.Enabled);
        // On a UI image the mirroring is done with a negative x scale, where the sprite renderer
        // uses its flip flag.
        Assert.Equal(-1f, image.Transform.LocalScale.X);
        Slot.Alpha = 0.25f;
        Assert.Equal(0.25f, image.Color.A);
        Assert.Equal(0.25f, Slot.Alpha);
    }

    [Fact]
    public void A_still_sprite_record_with_a_model_path_shows_the_model_it_bound()
    {
        var template = TestStandingModel.Template("tobi");
        var s = new ZNAStanding { type = ZNAStanding.StandingType.Simple, live2DCubismABPath = "chars|tobi", simpleSpriteABPath = "chars|tobi_still" };
        // The lookup answers only keys for models and gives null for the still picture, so the
        // model is the one asset bound.
        s.PreBindAssets(key => key.StartsWith("ZNACubismCtrl:", StringComparison.Ordinal) ? template : null);
        Assert.Same(template, s.live2DCubism);
        Show(s);
        // The kind follows what was bound, not the record's type, which says Simple.
        Assert.Equal(ZNAStandingCtrl.DisplayKind.Model, Slot.Kind);
        var model = Assert.IsType<TestStandingModel>(Slot.ActiveLive2dModelCtrl);
        Assert.True(model.visible);
        Assert.True(model.SceneObject.ActiveInHierarchy);
        Assert.Null(Slot.ActiveSimpleSpriteRenderer!.Sprite);
    }

    [Fact]
    public void A_model_standing_borrows_an_instance_with_colliders_layering_flip_and_the_render_size_asked_for()
    {
        var template = TestStandingModel.Template("tobi");
        var s = Model(template, index: 1);
        s.mirror = true;
        Show(s);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        // The slot must work on a copy; changing the template would alter the later standings made
        // from it.
        Assert.NotSame(template, model);
        Assert.Same(Slot.Container, model.Transform.Parent);
        Assert.True(model.SceneObject.HideFlags.HasFlag(HideFlags.DontSave));
        // In order: colliders on, sorting order 2 from index 1, flipped by the mirror flag, and
        // drawn in the scene rather than only into its texture.
        Assert.Equal((true, 2, true, false), (model.collider, model.sortingOrder, model.flipX, model.onlyUpdateRenderTexture));
        Assert.Equal((ZNAStandingContainerCtrl.PreferredRenderTextureMeasure, ZNAStandingContainerCtrl.PreferredRenderTextureMeasure), model.preferredMeasure);
        Slot.Alpha = 0.4f;
        Assert.Equal(0.4f, model.opacity);
        // Hiding reaches the model, and the sprite renderer, which has no picture to show here,
        // stays off too.
        Slot.SetVisible(false);
        Assert.False(model.visible);
        Assert.False(Slot.ActiveSimpleSpriteRenderer!.Enabled);
    }

    [Fact]
    public void A_model_on_a_raw_image_only_updates_its_picture_and_the_image_keeps_its_aspect()
    {
        var template = TestStandingModel.Template("tobi");
        var s = Model(template);
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, false);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        // The texture is in place before the image is handed over because the fitter's ratio is
        // taken from it: 512 / 1024 = 0.5.
        model.renderTexture = new RenderTexture(512, 1024);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var rawObj = new SceneObject("Raw");
        rawObj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var raw = rawObj.AddComponent<RawImage>();
        Slot.SetExternalRawImage(raw);
        Assert.True(model.onlyUpdateRenderTexture);
        Assert.Same(model.renderTexture, raw.Texture);
        var fitter = raw.GetComponent<RatioFitter>()!;
        Assert.Equal((RatioFitMode.HeightControlsWidth, 0.5f), (fitter.Mode, fitter.Ratio));
        // A second call has to reuse the fitter already there; two on one object would both drive
        // its size.
        Slot.SetExternalRawImage(raw);
        Assert.Single(raw.SceneObject.GetComponents<RatioFitter>());
    }

    [Fact]
    public void A_model_that_cannot_be_had_is_reported_and_the_slot_shows_nothing()
    {
        // Replaces the slot's model source with one that never delivers, so the failure comes
        // while the standing is being prepared.
        Slot.createLive2DCubismHandler = _ => null;
        Show(Model(TestStandingModel.Template("tobi")));
        Assert.Null(Slot.ActiveLive2dModelCtrl);
        Assert.Contains("[ZNAStandingCtrl] Create live2D model failed!", w.Errors);
    }

    [Fact]
    public void Motions_run_at_their_times_each_no_later_than_the_one_before_right_after_it()
    {
        // The times are out of order on purpose: "nod" is due at 1.0 s but listed after "talk" at
        // 1.5 s. List order wins, so "nod" waits and runs right after "talk".
        var s = Model(TestStandingModel.Template("tobi"), motions:
        [
            new() { name = "idle", startTime = 0f },
            new() { name = "talk", startTime = 1.5f },
            new() { name = "nod", startTime = 1.0f },
        ]);
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, false);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        // The first motion is posed without transition and held until the entry.
        Assert.Equal(["mouth off", "play idle at once (visible True)"], model.Calls.Where(c => !c.StartsWith("clear", StringComparison.Ordinal)));
        // With the animator off the first pose stays frozen between prepare and enter.
        Assert.False(model.Animator!.Enabled);
        model.Calls.Clear();
        Slot.EnterStanding(null, null);
        // Entering only starts the clock; even a motion due at 0 s is applied in the next frame.
        Assert.Empty(model.Calls);
        w.Step();
        Assert.Equal(["emotion none", "play idle (visible True)"], model.Calls);
        // About 1.42 s have passed with the frame before, so "nod" is overdue, yet it must not
        // overtake "talk".
        w.Seconds(1.4f);
        Assert.Equal(2, model.Calls.Count);
        // This passes 1.5 s, and both remaining motions are applied, "talk" first.
        w.Seconds(0.15f);
        Assert.Equal(["emotion none", "play idle (visible True)", "emotion none", "play talk (visible True)", "emotion none", "play nod (visible True)"], model.Calls);
    }

    [Fact]
    public void Fast_forwarding_the_motions_applies_the_rest_in_order()
    {
        var s = Model(TestStandingModel.Template("tobi"), motions:
        [
            new() { name = "idle", startTime = 0f },
            new() { name = "talk", startTime = 1.5f },
            new() { name = "nod", startTime = 1.0f },
        ]);
        Show(s);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        // Only "idle" has run by now, which leaves "talk" and "nod" for the fast-forward.
        w.Seconds(0.5f);
        model.Calls.Clear();
        Slot.FastforwardLive2DMotionsToLast();
        Assert.Equal(["emotion none", "play talk (visible True)", "emotion none", "play nod (visible True)"], model.Calls);
        Assert.Equal("nod", model.currentMotion);
        // Runs past both start times to show that the skipped motions are not played again by the
        // clock.
        w.Seconds(2f);
        Assert.Equal(4, model.Calls.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_model_with_an_enter_shows_when_its_entry_begins_whatever_its_motions(bool withMotion)
    {
        // The case without motions also has no animator, so showing the model cannot depend on
        // one.
        var template = TestStandingModel.Template("tobi", animator: withMotion);
        var s = withMotion
            ? Model(template, enter: Enter.FadeIn, motions: [new() { name = "idle", startTime = 0.5f }])
            : Model(template, enter: Enter.FadeIn);
        Slot.ExitStanding(s, null);
        Slot.PrepareEnterStanding(s, false);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        // Hidden after prepare; otherwise the model would be seen for a moment before its fade
        // begins.
        Assert.False(model.visible);
        Slot.EnterStanding(null, null);
        Assert.True(model.visible);
        // Five frames end well before the motion's 0.5 s and inside the fade, so the opacity must
        // lie strictly between 0 and 1.
        w.Step(5);
        // Fading in while seen, not waiting for a motion to show it.
        Assert.True(model.opacity is > 0f and < 1f, $"opacity {model.opacity}");
    }

    [Fact]
    public void The_same_character_with_a_fade_neither_fades_out_nor_in()
    {
        var a = w.Sprite("a");
        Show(Still(a, enter: Enter.FadeIn, exit: Exit.FadeOut));
        // Lets the 0.3 s fade-in finish first, so the slot rests at full alpha.
        w.Seconds(0.5f);
        int exited = 0;
        var same = Still(a, enter: Enter.FadeIn, exit: Exit.FadeOut);
        // The same picture makes this the same character. A fade is not replayable on a standing
        // that stays, so the exit has nothing to run and calls back inside the call.
        Slot.ExitStanding(same, () => exited++);
        Assert.Equal(1, exited);
        Assert.False(Slot.IsExiting);
        Slot.PrepareEnterStanding(same, false);
        Assert.False(Slot.IsEntering);
        Assert.Equal(1f, Slot.Alpha);
    }

    [Fact]
    public void The_same_character_with_a_move_goes_out_and_in_again_keeping_its_model()
    {
        var template = TestStandingModel.Template("tobi");
        Show(Model(template, exit: Exit.MoveOutToLeft));
        var model = Slot.OwnLive2DCubism;
        bool exited = false;
        var same = Model(template, enter: Enter.MoveInFromLeft, exit: Exit.MoveOutToLeft);
        // A move is replayable on the same standing, so unlike a fade it really runs, for 24/24 =
        // 1 s from the centre to the left edge.
        Slot.ExitStanding(same, () => exited = true);
        Assert.True(Slot.IsExiting);
        w.Seconds(1.05f);
        Assert.True(exited);
        Slot.PrepareEnterStanding(same, false);
        Assert.True(Slot.IsEntering);
        // The model must not pass through the pool between the two moves; the slot keeps the very
        // instance it had.
        Assert.Same(model, Slot.OwnLive2DCubism);
        Assert.Equal(-24f, Slot.Container!.Position.X, 3);
    }

    [Fact]
    public void A_standing_without_exit_style_is_cleared_and_the_slot_deactivated_before_the_exit_returns()
    {
        Show(Still(w.Sprite("a")));
        bool exited = false;
        // No frame is stepped before the checks, so callback, clearing and deactivation must be
        // complete when the call returns.
        Slot.ExitStanding(null, () => exited = true);
        Assert.True(exited);
        Assert.Null(Slot.Standing);
        Assert.False(Slot.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_staying_standing_keeps_where_its_move_ended_while_others_still_leave()
    {
        var (a, b) = (w.Sprite("a"), w.Sprite("b"));
        var stays = Still(a, exit: Exit.MoveOutToRight);
        var leaves = Still(b, exit: Exit.MoveOutToRight);
        leaves.offset = new Vector2(-5f, 0f);
        w.Switch(Section(-1, stays, leaves));
        bool allExited = false;
        // The next section holds only the character of slot 0, so slot 1 is leaving for good while
        // slot 0 is to come back.
        var next = Section(-1, Still(a, enter: Enter.MoveInFromRight));
        w.Container.ExitStandings(next, false, () => allExited = true);
        w.Seconds(1.05f);
        // Slot 0's move (1 s) has ended; slot 1's (from 5 units left of centre, 1.21 s) has not.
        Assert.False(w.Slots[0].IsExiting);
        Assert.True(w.Slots[1].IsExiting);
        Assert.False(allExited);
        // A slot that has finished waits where its move ended. Going back to rest now would make
        // the character pop up in the middle while its neighbour is still leaving.
        Assert.Equal(24f, w.Slots[0].Container!.Position.X, 3);
        Assert.Equal(1f, w.Slots[0].Alpha);
        // Brings the total to 1.25 s, past slot 1's 1.21 s, and the shared callback comes only
        // once the slowest slot is done.
        w.Seconds(0.2f);
        Assert.True(allExited);
        Assert.Equal(24f, w.Slots[0].Container!.Position.X, 3);
        w.Container.PrepareEnterStandings(next);
        // The move-in starts from the same right edge, so preparing causes no visible jump.
        Assert.Equal(24f, w.Slots[0].Container!.Position.X, 3);
        w.Container.EnterStandings(next, null);
        w.Seconds(1.05f);
        Assert.Equal(0f, w.Slots[0].Container!.Position.X, 3);
    }

    [Fact]
    public void A_staying_standing_with_no_entry_of_its_own_comes_back_to_rest_when_prepared()
    {
        var a = w.Sprite("a");
        Show(Still(a, exit: Exit.MoveOutToLeft));
        // The same picture without an enter style: the old standing's move still plays out, but
        // nothing will bring the Container back.
        var same = Still(a);
        Slot.ExitStanding(same, null);
        w.Seconds(1.05f);
        Assert.Equal(-24f, Slot.Container!.Position.X, 3);
        // Prepare has to reset the Container itself, or the character would stay beyond the left
        // edge.
        Slot.PrepareEnterStanding(same, false);
        Assert.Equal(Vector3.Zero, Slot.Container.LocalPosition);
    }

    [Fact]
    public void Stopping_a_fade_out_ends_it_inside_the_stop_with_its_callback()
    {
        Show(Still(w.Sprite("a"), exit: Exit.FadeOut));
        int exited = 0;
        Slot.ExitStanding(null, () => exited++);
        // Three frames leave the fade-out unfinished, so the stop has work to do.
        w.Step(3);
        Slot.StopAllEnterExitActions();
        // The callback must come inside the stop, and only once: the second after it would reveal
        // a repeated call.
        Assert.Equal(1, exited);
        Assert.Null(Slot.Standing);
        Assert.False(Slot.IsExiting);
        w.Seconds(1f);
        Assert.Equal(1, exited);
    }

    [Fact]
    public void The_mouth_follows_the_main_speaker_flag_and_the_two_inputs_switch_off_apart()
    {
        // With the main speaker flag set, preparing allows the mouth to move; speaking then
        // switches it on and off.
        Show(Model(TestStandingModel.Template("tobi")), mouth: true);
        var model = (TestStandingModel)Slot.ActiveLive2dModelCtrl!;
        Slot.Live2DStartSpeaking();
        Assert.True(model.mouthEnabled);
        Slot.StopAutoSpeaking();
        Slot.StopSpeakingWithCV();
        // The automatic input and the voice input are stopped by separate calls, and each leaves
        // its own record, so neither switches the other off silently.
        Assert.Equal(["auto mouth off", "voice mouth off"], model.Calls.TakeLast(2));
        Slot.Live2DStopSpeaking();
        Assert.False(model.mouthEnabled);
    }

    [Fact]
    public void A_slot_that_leaves_gives_its_model_to_the_pool_and_the_next_one_of_that_name_takes_it()
    {
        var template = TestStandingModel.Template("tobi");
        Show(Model(template));
        var first = Slot.OwnLive2DCubism!;
        Slot.ExitStanding(null, null);
        // Without an exit style the exit is over at once, so the model already hangs under the
        // pool's root here.
        Assert.Equal("#PoolRoot", first.Transform.Parent!.SceneObject.Name);
        // Motions are cleared on the way into the pool, so the next user does not inherit a pose.
        Assert.Contains("clear motion", ((TestStandingModel)first).Calls);
        Show(Model(template));
        Assert.Same(first, Slot.OwnLive2DCubism);
        Assert.Same(Slot.Container, first.Transform.Parent);
    }

    // The pool keeps a model's world placement while it waits, so one taken again from the pool came back
    // with the local position and scale of the slot it had left, standing shrunk and out of its place.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_model_taken_again_from_the_pool_stands_where_a_fresh_copy_stands(int nextSlot)
    {
        var template = TestStandingModel.Template("tobi");
        var placed = Model(template);
        // An offset and a scale far from neutral, so that any part of this placement left on the
        // model would be noticed later.
        placed.offset = new Vector2(3.2f, -1.45f);
        placed.scale = 0.62f;
        Show(placed);
        var first = Slot.OwnLive2DCubism!;
        // A fresh copy sits at the Container's origin with neutral scale, and the pooled model is
        // held to the same state below.
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Slot.ExitStanding(null, null);
        Assert.Equal("#PoolRoot", first.Transform.Parent!.SceneObject.Name);

        // Runs once with the slot the model came from and once with the other, as the pool is not
        // bound to a slot.
        var slot = w.Slots[nextSlot];
        var again = Model(template, index: nextSlot);
        again.offset = new Vector2(-2f, 0.5f);
        again.scale = 0.8f;
        slot.ExitStanding(again, null);
        slot.PrepareEnterStanding(again, false);
        slot.EnterStanding(null, null);
        Assert.Same(first, slot.OwnLive2DCubism);
        Assert.Same(slot.Container, first.Transform.Parent);
        // Position, rotation and scale are checked one by one, since reparenting can keep the
        // world placement by rewriting the local values.
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, first.Transform.LocalRotation);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        var expected = slot.Container!.Position;
        // The world values are compared as well, with a small tolerance because they come out of
        // multiplied transforms.
        Assert.True(Vector3.Distance(expected, first.Transform.Position) < 1e-4f, $"at {first.Transform.Position}, slot at {expected}");
        Assert.True(MathF.Abs(first.Transform.LossyScale.X - slot.Container.LossyScale.X) < 1e-4f, $"scale {first.Transform.LossyScale}");
    }

    [Fact]
    public void The_end_of_a_play_destroys_the_models_and_empties_every_pool_it_pushed_into()
    {
        var template = TestStandingModel.Template("tobi");
        Show(Model(template));
        // Kept before the exit, because the slot lets go of the model when it goes to the pool.
        var first = Slot.OwnLive2DCubism!;
        Slot.ExitStanding(null, null);
        w.Container.Cleanup();
        // One frame is stepped so that a destruction put off to the end of the frame has taken
        // place before the check.
        w.Step();
        Assert.True(((EngineObject)first).IsDestroyed);
        // Looks at the pool table on the Lua side: the entry under the model's name must be gone,
        // since an emptied pool left behind would not be nil.
        var r = w.Game.Lua.DoString("return PoolMgr.pools['#ZNACubism_tobi'] == nil");
        Assert.Equal(true, r[0]);
    }
}
