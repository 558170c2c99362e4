/*
 * Checks the actions that move or fade things over time: stage pans, punch and jump shakes, and
 * white flashes. Each test builds its nodes, configures an action through the Action helper while
 * its object is inactive, plays it, and then samples positions or opacity while stepping the host
 * in 1/8 s frames. Two things are verified throughout: how long an action takes, measured by
 * SecondsUntilEnded, and where it leaves its nodes when it ends, restarts or is switched off. Pan
 * tests other than the failing one need MainCamera and Stage called first, because the pan
 * distance depends on the stage height.
 */
using System.Numerics;
using Quarl;
using Vuvuzod.Scenario.Presentation;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Presentation.StageKit;

namespace Vuvuzod.Tests.Scenario.Presentation.Actions;

[Collection(EngineCollection.Name)]
public sealed class TweenActionTests : HostedTest
{
    /// <summary>
    /// Runs configure between adding the component and activating the object, so activation already
    /// sees the configured fields. The flash depends on this, as it makes its renderer invisible
    /// during setup. The parameter type is the System delegate, which merely shares this method's
    /// name.
    /// </summary>
    private static T Action<T>(Action<T>? configure = null) where T : ZNAActionBase
    {
        var obj = new SceneObject(typeof(T).Name);
        obj.SetActive(false);
        var action = obj.AddComponent<T>();
        configure?.Invoke(action);
        obj.SetActive(true);
        return action;
    }

    /// <summary>
    /// Scale is nullable because a default Vector3 would be zero and collapse the node; leaving it
    /// out gives a scale of one, while a missing position simply means the origin.
    /// </summary>
    private static Transform Anchor(string name, Vector3 position = default, Vector3? scale = null)
    {
        var t = new SceneObject(name).Transform;
        t.LocalPosition = position;
        t.LocalScale = scale ?? Vector3.One;
        return t;
    }

    // Steps until the action ends; the seconds it took.
    private float SecondsUntilEnded(ZNAActionBase action, int maxFrames = 200)
    {
        // The result is a whole number of frames, so callers compare it with a window and not an
        // exact duration. The default limit of 200 frames is 25 s, far above any duration awaited
        // here.
        float start = GameTime.Time;
        Assert.True(_host.RunUntil(() => action.CurrentState == ZNAActionState.Ended, maxFrames), "the action never ended");
        return GameTime.Time - start;
    }

    [Fact]
    public void A_pan_without_a_current_stage_fails_says_so_and_ends_at_once()
    {
        // No stage has been created in this test, so the tween cannot be built. The action still
        // passes through Playing to Ended inside Play, so whoever waits for its end is not left
        // hanging.
        var pan = Action<ZNAActionStagePanCam>(p => p.backgroundAnchor = Anchor("bg"));
        var log = new ActionLog().Watch(pan);
        pan.Play(new ZNAActionParams { actionDuration = 1f });
        Assert.Contains("[ZNAActionStagePanCam] Can not make play tween", _log.Errors);
        Assert.Equal(["Default>Playing", "Playing>Ended"], log.Events);
    }

    [Fact]
    public void A_bottom_to_top_pan_starts_low_on_the_enlarged_background_and_rises_to_its_top()
    {
        MainCamera(5f);
        var stage = Stage();
        // This height is the basis of the expected offsets: enlarged 2.1 times it becomes 21,
        // which is 11 more than the stage, and half of that is 5.5.
        Assert.Equal(10f, stage.StageHeight, 3);
        var bg = Anchor("bg");
        var pan = Action<ZNAActionStagePanCam>(p =>
        {
            p.panType = ZNAActionStagePanCam.PanType.BottomToTop;
            p.backgroundAnchor = bg;
        });

        pan.Play(new ZNAActionParams { actionDuration = 1f, actionDelay = 0.25f });
        // The start pose comes at once, before the delay: half the overflow of 2.1 x 10 over 10 above.
        Assert.Equal(5.5f, bg.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(2.1f, 2.1f, 1f), bg.LocalScale);
        float took = SecondsUntilEnded(pan);
        // Delay and duration add up to 1.25 s, or ten frames; the window leaves room for about one
        // more frame.
        Assert.InRange(took, 1.2f, 1.4f);
        Assert.Equal(-5.5f, bg.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Runs each stay type with one and with two anchors, because the hold time must not grow with
    /// the number of anchors.
    /// </summary>
    [Theory]
    [InlineData(ZNAActionStagePanCam.PanType.StayTop, 1)]
    [InlineData(ZNAActionStagePanCam.PanType.StayTop, 2)]
    [InlineData(ZNAActionStagePanCam.PanType.StayBottom, 1)]
    [InlineData(ZNAActionStagePanCam.PanType.StayBottom, 2)]
    public void A_stay_pan_holds_its_pose_for_the_action_s_duration_once_however_many_anchors_it_holds(ZNAActionStagePanCam.PanType type, int anchors)
    {
        MainCamera(5f);
        Stage();
        var bg = Anchor("bg");
        var pan = Action<ZNAActionStagePanCam>(p =>
        {
            p.panType = type;
            p.backgroundAnchor = bg;
            if (anchors == 2) p.standingOffsetAnchor = Anchor("standings");
        });
        pan.Play(new ZNAActionParams { actionDuration = 1f });
        // To show its top, the background is shifted down by 5.5, and to show its bottom it is
        // shifted up by the same amount.
        float end = type == ZNAActionStagePanCam.PanType.StayTop ? -5.5f : 5.5f;
        Assert.Equal(end, bg.LocalPosition.Y, 3);        // the held pose at once
        // If two anchors were held one after the other the action would take about 2 s, well
        // outside this window.
        Assert.InRange(SecondsUntilEnded(pan), 0.95f, 1.2f);
    }

    [Fact]
    public void Switching_a_pan_off_puts_its_anchors_back_where_they_were_authored()
    {
        MainCamera(5f);
        Stage();
        // Position and scale both differ from what a pan would set, so a reset to zero or one
        // could not pass for a restore.
        var bg = Anchor("bg", new Vector3(1f, 2f, 3f), new Vector3(0.5f, 0.5f, 1f));
        var standings = Anchor("standings", new Vector3(0f, -4f, 0f));
        var pan = Action<ZNAActionStagePanCam>(p =>
        {
            p.backgroundAnchor = bg;
            p.standingOffsetAnchor = standings;
        });

        pan.SceneObject.SetActive(false);              // switched off before it ever played
        Assert.Equal(new Vector3(1f, 2f, 3f), bg.LocalPosition);
        pan.SceneObject.SetActive(true);
        pan.Play(new ZNAActionParams { actionDuration = 1f });
        _host.Step(3);
        // Confirms that the pan really moved the background; otherwise the restore checks below
        // would pass without testing anything.
        Assert.NotEqual(2f, bg.LocalPosition.Y);
        pan.SceneObject.SetActive(false);
        Assert.Equal(new Vector3(1f, 2f, 3f), bg.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), bg.LocalScale);
        Assert.Equal(new Vector3(0f, -4f, 0f), standings.LocalPosition);
        Assert.Equal(Vector3.One, standings.LocalScale);
    }

    // The anchor's height after each frame of a punch shake.
    private List<float> ShakeHeights(float factor)
    {
        var anchor = Anchor("camera", new Vector3(0f, 1f, 0f));
        // The null entry checks that an empty config slot is skipped. Strength lies on the Y axis
        // alone, so the height is enough to measure the push.
        var shake = Action<ZNAActionTweenShake>(s => s.shakeConfigs = [new TweenShakeConfig { anchor = anchor, strength = new Vector3(0f, 0.3f, 0f), vibrato = 6 }, null]);
        shake.Play(new ZNAActionParams { actionDuration = 1f, actionFactor = factor });
        var heights = new List<float>();
        // Twelve frames allow 1.5 s for a one-second shake, and the assertion after the loop
        // catches one that runs on.
        for (int i = 0; i < 12 && shake.CurrentState != ZNAActionState.Ended; i++)
        {
            _host.Step(1);
            // Heights are stored relative to the anchor's rest height of 1, so their absolute
            // values are the size of the push.
            heights.Add(anchor.LocalPosition.Y - 1f);
        }
        Assert.Equal(ZNAActionState.Ended, shake.CurrentState);
        Assert.Equal(new Vector3(0f, 1f, 0f), anchor.LocalPosition);
        return heights;
    }

    [Fact]
    public void The_punch_shake_pushes_as_far_as_the_action_factor_says_and_returns_home()
    {
        var small = ShakeHeights(ZNAActionParams.SHAKE_AMPLIFICATION_SMALL);
        var big = ShakeHeights(ZNAActionParams.SHAKE_AMPLIFICATION_BIG);
        // Both shakes are sampled at the same frame times, so the ratio of their peaks compares
        // the factors alone even though a true peak may fall between two frames.
        float smallMax = small.Max(MathF.Abs), bigMax = big.Max(MathF.Abs);
        Assert.True(smallMax > 0.05f, "the small shake moves");
        Assert.Equal(2.2f, bigMax / smallMax, 2);
    }

    [Fact]
    public void A_shake_restarted_or_switched_off_midway_leaves_its_node_where_it_stood_before_it()
    {
        var anchor = Anchor("camera", new Vector3(3f, 1f, 0f));
        var shake = Action<ZNAActionTweenShake>(s => s.shakeConfigs = [new TweenShakeConfig { anchor = anchor, vibrato = 6 }]);
        shake.SceneObject.SetActive(false);
        Assert.Equal(new Vector3(3f, 1f, 0f), anchor.LocalPosition);    // never played: nothing to put back
        shake.SceneObject.SetActive(true);

        shake.Play(new ZNAActionParams { actionDuration = 1f });
        _host.Step(1);
        Assert.NotEqual(1f, anchor.LocalPosition.Y);
        // Restarts while the node is displaced. The second run must return to the position from
        // before the first, not to the displaced point where it was restarted.
        shake.Play(new ZNAActionParams { actionDuration = 1f });
        SecondsUntilEnded(shake);
        Assert.Equal(new Vector3(3f, 1f, 0f), anchor.LocalPosition);

        shake.Play(new ZNAActionParams { actionDuration = 1f });
        _host.Step(1);
        shake.SceneObject.SetActive(false);
        Assert.Equal(new Vector3(3f, 1f, 0f), anchor.LocalPosition);
    }

    /// <summary>
    /// Gives each anchor a config of strength 0.5; shared decides whether all configs jump in the
    /// same direction or each in its own.
    /// </summary>
    private ZNAActionTweenShakeV2 JumpShake(bool shared, params Transform[] anchors) =>
        Action<ZNAActionTweenShakeV2>(s =>
        {
            s.shakeConfigs = anchors.Select(a => new TweenShakeV2Config { anchor = a, strength = 0.5f }).ToArray();
            s.shareDirectionBetweenConfigs = shared;
        });

    [Fact]
    public void A_jump_shake_of_one_second_at_three_a_second_jumps_three_times_then_returns()
    {
        var anchor = Anchor("camera", new Vector3(0f, 2f, 0f));
        var shake = JumpShake(false, anchor);
        // Three jumps per second over one second give three; the positions collected below must
        // show the same number.
        Assert.Equal(3, shake.JumpCount(1f));
        shake.Play(new ZNAActionParams { actionDuration = 1f, actionFactor = 2.2f });
        var seen = new List<Vector3>();
        while (shake.CurrentState != ZNAActionState.Ended && seen.Count < 20)
        {
            _host.Step(1);
            seen.Add(anchor.LocalPosition);
        }
        // A jump is held for more than one frame, so duplicates are dropped and the home position
        // is filtered out, leaving one entry per jump.
        var jumps = seen.Where(p => p != new Vector3(0f, 2f, 0f)).Distinct().ToList();
        Assert.Equal(3, jumps.Count);
        // The direction is random, so only the distance is fixed: strength 0.5 times factor 2.2
        // gives 1.1.
        foreach (var p in jumps) Assert.Equal(0.5f * 2.2f, Vector3.Distance(p, new Vector3(0f, 2f, 0f)), 3);
        Assert.Equal(new Vector3(0f, 2f, 0f), anchor.LocalPosition);
        Assert.InRange(seen.Count, 8, 10);               // about one second of 1/8 s frames
    }

    [Fact]
    public void A_jump_shake_without_duration_ends_on_the_next_update_whatever_its_fixed_duration()
    {
        var shake = JumpShake(false, Anchor("camera"));
        // The fixed duration of 2 s is switched on and must still lose to an action duration of
        // zero. The end waits for the next update, so callers see Playing right after Play.
        shake.useFixedDuration = true;
        shake.fixedDuration = 2f;
        shake.Play(new ZNAActionParams { actionDuration = 0f });
        Assert.Equal(ZNAActionState.Playing, shake.CurrentState);
        _host.Step(1);
        Assert.Equal(ZNAActionState.Ended, shake.CurrentState);
    }

    [Fact]
    public void Shared_directions_move_every_node_alike_and_own_directions_differ()
    {
        // A fixed seed makes the directions the same on each run, so the check that c and d differ
        // cannot fail by chance.
        QRandom.InitState(11);
        Transform a = Anchor("a"), b = Anchor("b");
        var shared = JumpShake(true, a, b);
        shared.Play(new ZNAActionParams { actionDuration = 1f });
        _host.Step(1);
        Assert.Equal(a.LocalPosition, b.LocalPosition);
        shared.SceneObject.SetActive(false);

        Transform c = Anchor("c"), d = Anchor("d");
        var own = JumpShake(false, c, d);
        own.Play(new ZNAActionParams { actionDuration = 1f });
        _host.Step(1);
        Assert.NotEqual(c.LocalPosition, d.LocalPosition);
    }

    [Fact]
    public void A_jump_shake_draws_its_seed_from_the_shared_generator_but_never_reseeds_it()
    {
        QRandom.InitState(1234);
        // Skips one value to build the expected sequence. Two anchors and two seconds of jumps
        // must still use up a single draw; a second draw or a reseed would shift or replace the
        // five values that follow.
        QRandom.Range(0, 1000);                          // the one draw a shake makes
        var expected = Enumerable.Range(0, 5).Select(_ => QRandom.Value).ToArray();

        QRandom.InitState(1234);
        var shake = JumpShake(true, Anchor("a"), Anchor("b"));
        shake.Play(new ZNAActionParams { actionDuration = 2f });
        var after = Enumerable.Range(0, 5).Select(_ => QRandom.Value).ToArray();
        Assert.Equal(expected, after);
    }

    [Fact]
    public void A_white_flash_fades_from_full_to_nothing_and_a_fast_forwarded_one_is_invisible_at_once()
    {
        var white = new SceneObject("white").AddComponent<SpriteRenderer>();
        // The authored opacity of 0.4 differs from both ends of the fade, so the zero after setup
        // and the one after Play must have been written by the action.
        white.Color = new Color(1f, 0.9f, 0.8f, 0.4f);
        var flash = Action<ZNAActionStageWhiteFlash>(f => f.spriteRender = white);
        Assert.Equal(0f, white.Color.A);                 // set up invisible

        flash.Play(new ZNAActionParams { actionDuration = 0.5f });
        Assert.Equal(1f, white.Color.A);
        Assert.Equal(0.9f, white.Color.G);               // only the opacity changes
        // Half a second is four frames; the upper limit leaves room for one more.
        Assert.InRange(SecondsUntilEnded(flash), 0.45f, 0.7f);
        Assert.Equal(0f, white.Color.A);

        flash.Play(new ZNAActionParams { actionDuration = 5f });
        flash.Fastforward(new ZNAActionParams());
        Assert.Equal(0f, white.Color.A);
        Assert.Equal(ZNAActionState.Ended, flash.CurrentState);

        // Configured without a renderer, the flash logs the error and still reaches Ended within
        // Play.
        var broken = Action<ZNAActionStageWhiteFlash>();
        broken.Play(new ZNAActionParams());
        Assert.Contains("[ZNAActionStageWhiteFlash] Can not make play tween", _log.Errors);
        Assert.Equal(ZNAActionState.Ended, broken.CurrentState);
    }

    [Fact]
    public void The_sentence_flash_starts_at_its_own_opacity_and_keeps_its_fixed_duration_when_asked()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Quarl.UI.RectTransform>();
        canvas.AddComponent<Quarl.UI.Canvas>();
        var imageObj = new SceneObject("white");
        // The image's node gets its RectTransform and its place under the canvas before the Image
        // is added; passing false keeps its local values when the parent changes.
        imageObj.AddComponent<Quarl.UI.RectTransform>().SetParent(canvas.Transform, false);
        var image = imageObj.AddComponent<Quarl.UI.Image>();
        var flash = Action<ZNAActionUIWhiteFlash>(f =>
        {
            f.image = image;
            f.startOpacity = 0.6f;
            f.useFixedDuration = true;
        });
        flash.Play(new ZNAActionParams { actionDuration = 3f });
        Assert.Equal(0.6f, image.Color.A, 3);
        // The requested 3 s must be ignored in favour of the action's own fixed duration, left at
        // its default here; the window spans six to eight frames.
        Assert.InRange(SecondsUntilEnded(flash), 0.75f, 1.0f);
    }
}
