/*
 * Checks how chosen parameters and parts are steered while one motion fades into another, and the
 * baked curve cache that supplies the start and end values for it. Poses builds the shared model;
 * Rule and Entry describe overrides, and Model puts them on a controller that already plays "a".
 * FadeTo, or a direct PlayMotion with false, then starts the fade, and the stage is stepped before
 * values are read. Other tests call the cache or the blend function directly, without stepping any
 * frames. Frames last 0.05 s, so step counts decide how far into a fade each check falls.
 */
using System.Numerics;
using System.Text;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;
using Override = Vuvuzod.Scenario.Characters.ZNACubismTransitionOverrideConfig;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Baked motion curves, and the override of chosen parameters and parts while two motions cross-fade.</summary>
[Collection(EngineCollection.Name)]
public sealed class CrossFadeOverrideTests : IDisposable
{
    private readonly CharacterStage m_stage = new(frameTime: 0.05);

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// A model with a looping angle "Angle" (-30..30), a switch "Hand" (0..1) and a part "Hat": motion "a" holds
    /// the angle at 25, the hand at 0 and the hat at 1; motion "b" holds -25, 1 and 0; "c" holds 10.
    /// </summary>
    private static ModelData Poses()
    {
        var b = new ModelBuilder("poses", textureSize: 64) { TextureScale = 0.1f };
        // None of the motions has a curve for "Other", so a query for it can only answer with its
        // default of 0.5.
        b.Parameter("Angle", -30, 30, 0).Parameter("Hand", 0, 1, 0).Parameter("Other", 0, 1, 0.5f);
        b.Part("Hat");
        b.Drawable("Body", new Vector2(0, 100), new Vector2(100, 200), Paint.Solid(Color.White), 1, 1);
        b.Drawable("HatPic", new Vector2(0, 220), new Vector2(60, 40), Paint.Solid(Color.Red), 1, 1).InPart("Hat");
        // Equal keys at both ends of a looping one-second clip hold each value whatever the
        // playback time, so a test need not know how far the motion has run.
        b.Motion("a").Loop().Length(1).Parameter("Angle", (0, 25), (1, 25)).Parameter("Hand", (0, 0), (1, 0)).Part("Hat", (0, 1), (1, 1));
        b.Motion("b").Loop().Length(1).Parameter("Angle", (0, -25), (1, -25)).Parameter("Hand", (0, 1), (1, 1)).Part("Hat", (0, 0), (1, 0));
        // This one climbs from 10 to 20 and has no hand or hat curve. Its first key, last key and
        // midpoint (10, 20 and 15) all differ, which lets the tests tell those queries apart, and
        // the absent curves exercise the fallbacks.
        b.Motion("c").Loop().Length(1).Parameter("Angle", (0, 10), (1, 20));
        b.DefaultMotion = "a";
        return ModelData.Load(b.Build());
    }

    private static ZNACubismMotionTransitionConfig Rule(string from, string to, params Override[] entries) =>
        new() { fromMotion = from, toMotion = to, overrideConfigs = entries };

    /// <summary>
    /// The factor is the normalized fade time at which a RoundToStartOrEnd entry jumps from the
    /// start value to the end value. The part flag makes the id name a part instead of a parameter.
    /// </summary>
    private static Override Entry(string id, Override.OverrideType type, bool part = false, float factor = 0.5f) =>
        new() { parID = id, isPart = part, overrideType = type, factor = factor };

    /// <summary>
    /// The rules are handed over with curves baked from the same motions that the animator plays,
    /// so recorded ends and played values agree. Motion "a" starts without a fade and runs for four
    /// frames (0.2 s), so that a following PlayMotion has a settled motion to fade from.
    /// </summary>
    private ZNACubismCtrl Model(params ZNACubismMotionTransitionConfig[] rules)
    {
        var data = Poses();
        var ctrl = ZNACubismModelFactory.Create(data, renderTexture: false, curves: ZNACubismClipCurvesCache.Bake(data.Motions), transitionRules: rules);
        ctrl.GetComponent<Animator>()!.Speed = 1f;
        ctrl.PlayMotion("a", true);
        m_stage.Step(4);
        return ctrl;
    }

    /// <summary>Starts the fade a to b (0.3 s) and steps to the given normalized time of it.</summary>
    private void FadeTo(ZNACubismCtrl ctrl, string motion, int frames)
    {
        // False asks for a cross-fade; true would cut straight to the motion and leave no fade to
        // override. The frames then count from the start of the fade: two of them are 0.1 s, about
        // a third of the way.
        ctrl.PlayMotion(motion, false);
        m_stage.Step(frames);
    }

    [Fact]
    public void TheBakedCurvesAnswerEndPointsAndValues_WithTheirFallbacks()
    {
        var data = Poses();
        var cache = ZNACubismClipCurvesCache.Bake(data.Motions);
        Assert.Equal(["a", "b", "c"], cache.motionCurves!.Select(m => m.motionName));
        Assert.Null(cache.FindMotionCurve(""));
        Assert.Null(cache.FindMotionCurve(null));
        // The flag picks the end of the curve: true reads the last key and false the first, as the
        // 20 and 10 of motion "c" show below. The final argument is the answer when no curve is
        // found.
        Assert.Equal(25f, cache.GetParamEndPointFrameValueInMotion("a", "Angle", true, -1f));
        Assert.Equal(10f, cache.GetParamEndPointFrameValueInMotion("c", "Angle", false, -1f));
        Assert.Equal(20f, cache.GetParamEndPointFrameValueInMotion("c", "Angle", true, -1f));
        Assert.Equal(15f, cache.GetParamValueInMotion("c", "Angle", 0.5f, -1f), 3);
        Assert.Equal(0f, cache.GetPartOpacityInMotion("b", "Hat", 0.5f, -1f));
        Assert.Equal(-1f, cache.GetParamValueInMotion("missing", "Angle", 0.5f, -1f));
        Assert.Equal(-1f, cache.GetParamValueInMotion("c", "Hand", 0.5f, -1f));   // "c" has no hand curve
        var c = cache.FindMotionCurve("c")!;
        // Parameters and parts are looked up separately, so asking for a part called "Angle" finds
        // nothing although a parameter curve of that name exists.
        Assert.Null(c.FindCurve("Angle", isPart: true));
        Assert.Equal(1f, c.FindCurve("Angle", false)!.Duration);
        // The fallback of 9 covers only a name that is not found. Here the entry "x" exists but
        // holds no curve, and that answers 0.
        Assert.Equal(0f, new ZNAMotionCurveInfo { paramCurves = [new ZNAParamCurveInfo { name = "x" }] }.GetValue("x", false, 1f, 9f));
        Assert.Equal(0f, new ZNAParamCurveInfo().LastFrameValue);
    }

    /// <summary>
    /// A step is made with infinite tangents, for which plain JSON has no number, so the round trip
    /// could lose them unnoticed. Sampling on both sides of the key at 0.5 reveals that: a step
    /// gives exactly 0 at 0.4 and 1 at 0.6, while a smoothed curve would give something in between.
    /// </summary>
    [Fact]
    public void ACacheWrittenAsADataAssetReadsBackTheSame_StepsIncluded()
    {
        var cache = ZNACubismClipCurvesCache.Bake([MakeStepClip()]);
        var bytes = new BundleWriter("curves.quarl3d").AddAsset("assets/x.asset", "data", Encoding.UTF8.GetBytes(cache.ToJson())).ToBytes();
        var loaded = Bundle.OpenBytes(bytes, "curves");
        // The checks sit in a try so that the bundle is unloaded even when one of them fails.
        try
        {
            var back = loaded.Load<ZNACubismClipCurvesCache>("x")!;
            var curve = back.FindMotionCurve("steps")!.FindCurve("P", false)!;
            Assert.Equal(0f, curve.Evaluate(0.4f));
            Assert.Equal(1f, curve.Evaluate(0.6f));
            Assert.Equal(3, curve.curve!.KeyCount);
            Assert.Single(back.FindMotionCurve("steps")!.paramCurves!);   // the curve on another path is left out
        }
        finally { loaded.Unload(true); }
    }

    private static AnimationClip MakeStepClip()
    {
        var clip = new AnimationClip("steps");
        // An infinite tangent holds a key's value until the next key, so the curve stays at 0 up
        // to 0.5 and is 1 from there on.
        var curve = new AnimationCurve(new Keyframe(0, 0, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(0.5f, 1, float.PositiveInfinity, float.PositiveInfinity), new Keyframe(1, 1));
        clip.AddCurve(new ClipCurve("Parameters/P", nameof(ModelParameter), nameof(ModelParameter.Value), curve));
        // The component and property match the first curve and only the path differs, so it must
        // be the path that makes the bake drop this one.
        clip.AddCurve(new ClipCurve("Elsewhere/X", nameof(ModelParameter), nameof(ModelParameter.Value), curve));
        return clip;
    }

    [Fact]
    public void TheModelsCurveQueriesFallBackToDefaultsWithoutACacheOrParameter()
    {
        var data = Poses();
        var bare = ZNACubismModelFactory.Create(data, renderTexture: false);
        // Starting "a" and then "c" makes "a" the last motion and "c" the current one. No frame is
        // stepped in this test, so the answers come from the motion names and the cache, not from
        // what the animator has sampled.
        bare.PlayMotion("a", true);
        bare.PlayMotion("c", false);
        Assert.Equal(0f, bare.GetParamLastFrameValueInLastMotion("Missing"));
        Assert.Equal(0.5f, bare.GetParamLastFrameValueInLastMotion("Other"));   // its default: no cache
        // A part falls back to fully opaque, whatever the queried time, while an unknown parameter
        // falls back to 0.
        Assert.Equal(1f, bare.GetPartOpacityInCurrentMotion("Missing", 0f));
        Assert.Equal(1f, bare.GetPartFirstFrameOpacityInCurrentMotion("Hat"));
        // The cache may be assigned after motions have started: the next query already uses it,
        // and the remembered last and current motions stay valid.
        bare.curvesCache = ZNACubismClipCurvesCache.Bake(data.Motions);
        Assert.Equal(25f, bare.GetParamLastFrameValueInLastMotion("Angle"));
        Assert.Equal(10f, bare.GetParamFirstFrameValueInCurrentMotion("Angle"));
        Assert.Equal(15f, bare.GetParamValueInCurrentMotion("Angle", 0.5f), 3);
        Assert.Equal(0.5f, bare.GetParamValueInCurrentMotion("Other", 0.5f));   // no curve: the default
        Assert.Equal(1f, bare.GetPartLastFrameOpacityInLastMotion("Hat"));
    }

    /// <summary>
    /// From 25 to -25 the way round is 5 up to the edge at 30 and 5 on from -30, 10 in all. A
    /// quarter of that is 2.5, giving 27.5; three quarters is 7.5, which is 2.5 past the edge,
    /// giving -27.5. From -30 to 10 the first leg has no length, so the value starts at 30 and
    /// covers the 20 down to 10, reaching 20 halfway.
    /// </summary>
    [Theory]
    // range -30..30: start 25, end -25 lie 50 apart, more than half the range: wrap through +30 then -30.
    [InlineData(25f, -25f, 0.25f, 27.5f)]
    [InlineData(25f, -25f, 0.75f, -27.5f)]
    [InlineData(25f, -25f, 1f, -25f)]
    // start on the exit edge: from the entry edge to the end over the whole fade.
    [InlineData(-30f, 10f, 0f, 30f)]
    [InlineData(-30f, 10f, 0.5f, 20f)]
    // start -25, end 25: out through -30, in at +30.
    [InlineData(-25f, 25f, 0.25f, -27.5f)]
    public void TheLoopingBlendTakesTheShorterWayThroughTheEnds(float start, float end, float n, float expected)
    {
        // A marker outside the range, so the check below also proves that the method wrote the
        // value.
        float value = 123f;
        Assert.True(ZNACubismMotionTransitionConfig.OverrideLoopOnEndPointValue(ref value, start, end, -30f, 30f, n));
        Assert.Equal(expected, value, 3);
    }

    /// <summary>
    /// 10 and 20 lie 10 apart, less than half of the 60-wide range, so the straight way is already
    /// the shorter one. The method then returns false and must leave the value untouched, because
    /// the caller keeps the animator's blend.
    /// </summary>
    [Fact]
    public void ALoopingParameterWhoseEndsAreCloseIsLeftToTheAnimator()
    {
        float value = 123f;
        Assert.False(ZNACubismMotionTransitionConfig.OverrideLoopOnEndPointValue(ref value, 10f, 20f, -30f, 30f, 0.5f));
        Assert.Equal(123f, value);
    }

    [Fact]
    public void DuringAFadeAWrappingAngleGoesRoundItsEnd_AndASwitchJumpsAtItsFactor()
    {
        var ctrl = Model(Rule("a", "b", Entry("Angle", Override.OverrideType.LoopOnEndpoint), Entry("Hand", Override.OverrideType.RoundToStartOrEnd, factor: 0.5f),
            Entry("Hat", Override.OverrideType.RoundToStartOrEnd, part: true)));
        var overrider = ctrl.GetComponent<ZNACubismTransitionOverrider>()!;
        ctrl.PlayMotion("b", false);
        var seen = new List<(float N, float Angle, float Hand, float Hat)>();
        for (int i = 0; i < 5; i++)
        {
            m_stage.Step();
            // The values are read only while the fade runs, since afterwards they are simply those
            // of "b". Time and values come from the same frame, so each can be judged against its
            // own n below.
            if (!ctrl.IsAnimatorInTransition) break;
            seen.Add((ctrl.AnimatorTransitionNormalizedTime, ctrl.GetParameter("Angle")!.Value, ctrl.GetParameter("Hand")!.Value, ctrl.GetPart("Hat")!.Opacity));
        }
        // Without this an empty list would let the loop below pass while checking nothing.
        Assert.NotEmpty(seen);
        Assert.True(overrider.IsInTransition || !ctrl.IsAnimatorInTransition);
        foreach (var (n, angle, hand, hat) in seen)
        {
            // The straight blend would pass through 0; the override never comes near it.
            Assert.True(MathF.Abs(angle) >= 25f - 1e-3f, $"angle {angle} at {n}");
            // The hand holds the 0 of "a" until n reaches 0.5 and then takes the 1 of "b": 0 at n
            // = 0.4, 1 at n = 0.6. The hat obeys the same rule in the opposite direction, because
            // its opacity goes from 1 to 0.
            Assert.Equal(n >= 0.5f ? 1f : 0f, hand);
            Assert.Equal(n >= 0.5f ? 0f : 1f, hat);
        }
        // Ten more frames are 0.5 s, longer than the whole fade, so the overrider has let go and
        // the angle is the one "b" itself holds.
        m_stage.Step(10);
        Assert.False(overrider.IsInTransition);
        Assert.Equal(-25f, ctrl.GetParameter("Angle")!.Value, 3);
    }

    [Fact]
    public void TheMostSpecificRuleDecidesEachParameter_AndFadesWithoutARuleAreLeftAlone()
    {
        // The general rule is listed first, so list order alone would choose it. Its factor of
        // 0.99 would still hold the hand at 0 after one frame, whereas the exact rule's factor of
        // 0 switches immediately; a hand of 1 therefore shows which rule decided.
        var ctrl = Model(
            Rule("*", "b", Entry("Hand", Override.OverrideType.RoundToStartOrEnd, factor: 0.99f)),
            Rule("a", "b", Entry("Hand", Override.OverrideType.RoundToStartOrEnd, factor: 0f)));
        FadeTo(ctrl, "b", 1);
        Assert.True(ctrl.IsAnimatorInTransition);
        Assert.Equal(1f, ctrl.GetParameter("Hand")!.Value);   // the a-to-b rule switched at once

        var plain = Model(Rule("b", "c", Entry("Hand", Override.OverrideType.RoundToStartOrEnd, factor: 0f)));
        FadeTo(plain, "b", 2);
        float n = plain.AnimatorTransitionNormalizedTime;
        // The hand blends from 0 to 1, so an untouched blend equals n itself. Keeping n away from
        // both ends makes sure that a switched hand, at 0 or 1, could not pass for it.
        Assert.InRange(n, 0.05f, 0.95f);
        Assert.Equal(n, plain.GetParameter("Hand")!.Value, 2);  // the animator's straight blend

        // Normalized time does not exceed 1, so a factor of 1.1 is not reached and the start value
        // stands for the whole fade.
        var any = Model(Rule("*", "*", Entry("Hand", Override.OverrideType.RoundToStartOrEnd, factor: 1.1f)));
        FadeTo(any, "b", 3);
        Assert.Equal(0f, any.GetParameter("Hand")!.Value);     // any to any holds the start until the end
    }

    [Fact]
    public void MissingParametersAndPartsAreLoggedOnceWhenTheOverriderWakes()
    {
        Model(Rule("a", "b", Entry("NoSuch", Override.OverrideType.LoopOnEndpoint), Entry("NoHat", Override.OverrideType.RoundToStartOrEnd, part: true)));
        Assert.Contains("[ZNACubismTransitionOverrider] No parameter with name NoSuch is found!", m_stage.Log.Errors);
        Assert.Contains("[ZNACubismTransitionOverrider] No part with name NoHat is found!", m_stage.Log.Errors);
        // Model has already stepped four frames, so the lookup errors are in the log by now. An
        // unchanged count after ten more frames shows that the missing names are not reported
        // again each frame.
        int errors = m_stage.Log.Errors.Count;
        m_stage.Step(10);
        Assert.Equal(errors, m_stage.Log.Errors.Count);
    }

    [Fact]
    public void TheStartIsRecordedOncePerFade_AndForgottenWhenAMotionStarts()
    {
        // The entry is kept in a local because the overrider records start and end on this same
        // object, where the test can read them.
        var entry = Entry("Angle", Override.OverrideType.LoopOnEndpoint);
        var ctrl = Model(Rule("a", "b", entry));
        FadeTo(ctrl, "b", 2);
        Assert.Equal(25f, entry.StartValue);
        Assert.True(entry.IsEndValueRecorded);
        // No frame is stepped after this call: starting a motion must itself clear the records, or
        // the next fade would blend from the ends of the previous one. float.MinValue marks a
        // start that is not recorded.
        ctrl.PlayMotion("c", true);
        Assert.False(entry.IsStartValueRecorded || entry.IsEndValueRecorded);
        Assert.Equal(float.MinValue, entry.StartValue);
        // Equality looks at the id and the part flag but not at the override type, so these two
        // are equal although their types differ.
        Assert.Equal(Entry("Angle", Override.OverrideType.RoundToStartOrEnd), entry);   // the same id and kind
        Assert.NotEqual(Entry("Angle", Override.OverrideType.LoopOnEndpoint, part: true), entry);
    }

    [Fact]
    public void TheLoggerReblendsOnlyDuringAFade_WhateverItsFlagSays()
    {
        var data = Poses();
        // No transition rules are given, so any wrapping of the angle in this test is the logger's
        // doing.
        var ctrl = ZNACubismModelFactory.Create(data, renderTexture: false, curves: ZNACubismClipCurvesCache.Bake(data.Motions));
        var logger = ctrl.SceneObject.AddComponent<ZNACubismParamLogger>();
        logger.ModelCtrl = ctrl;
        logger.ParamConfigs = [new ZNAParamLogConfig { id = "Angle", onlyLogDuringTransition = false }];
        // The ids are resolved here, so this call has to follow every change of ParamConfigs. It
        // is also what reports an id the model lacks, as the end of the test shows.
        logger.CacheParameters();
        ctrl.PlayMotion("a", true);
        ctrl.PlayMotion("b", true);                            // last motion "a" (25), now "b" (-25), no fade
        m_stage.Step(3);
        // Outside a fade the motion's own value stands, not the last key of "a" that a blend of 0 would pin.
        Assert.Equal(-25f, ctrl.GetParameter("Angle")!.Value, 3);

        ctrl.PlayMotion("a", true);
        m_stage.Step();
        ctrl.PlayMotion("b", false);                           // a fade from 25 to -25: wrap
        m_stage.Step(2);
        Assert.True(ctrl.IsAnimatorInTransition);
        Assert.True(MathF.Abs(ctrl.GetParameter("Angle")!.Value) >= 25f - 1e-3f);

        logger.ParamConfigs = [new ZNAParamLogConfig { id = "Nope" }];
        logger.CacheParameters();
        Assert.Contains("[ZNACubismParamLogger] No parameter with id Nope is found!", m_stage.Log.Errors);
    }
}
