/*
 * Drives the model control through a test stage and checks what reaches the parts beneath it: the
 * animator, the blink and mouth inputs, the render controller or the render-texture quad, the
 * drawables, and the static camera settings. A typical test adds a face, sets a property or plays
 * a motion, steps the stage, then reads parameters or components back. A step is one thirtieth of
 * a second, so step counts stand for times in the motions, such as 15 steps for half a second.
 * Some checks run deliberately before a step, because the control must act inside the call. Faces
 * come in two modes, drawn directly or through a render texture, and a bare control with neither
 * covers the fallbacks.
 */
using System.Numerics;
using Quarl;
using Quarl.Animation;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>Motions as animator states, blinking around them, the mouth, opacity, sorting and pool names of the model control.</summary>
[Collection(EngineCollection.Name)]
public sealed class ModelControlTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a test gets its own stage and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly CharacterStage m_stage = new();

    public void Dispose() => m_stage.Dispose();

    /// <summary>
    /// Reads the live parameter value; an unknown id makes the test fail here on the null instead
    /// of comparing a default.
    /// </summary>
    private static float Param(ZNACubismCtrl c, string id) => c.GetParameter(id)!.Value;

    [Fact]
    public void TheFirstMotionStartsAtOnce_LaterOnesCrossFade_AndClearingStartsOverWithoutFade()
    {
        var face = m_stage.AddFace(renderTexture: false);
        m_stage.Step();
        // A transition is allowed here, yet none starts: with no current motion there is nothing
        // to fade from, so the state is entered directly and no last motion is recorded.
        face.PlayMotion("surprised", withoutTransition: false);
        Assert.Equal("surprised", face.CurrentMotionName);
        Assert.Null(face.LastMotionName);
        Assert.False(face.IsAnimatorInTransition);
        Assert.Equal("surprised", face.Animator!.GetStateInfo(0).Name);

        m_stage.Step(3);
        face.PlayMotion("talk", withoutTransition: false);
        Assert.True(face.IsAnimatorInTransition);
        Assert.Equal(("surprised", "talk"), (face.LastMotionName, face.CurrentMotionName));
        Assert.Equal(0.3f, face.AnimatorTransition.Duration);
        // Three steps are 0.1 s of a 0.3 s fade, so the normalized time should be near 0.33; the
        // range leaves room for a frame more or less.
        m_stage.Step(3);
        Assert.InRange(face.AnimatorTransitionNormalizedTime, 0.2f, 0.5f);
        Assert.Equal(face.AnimatorTransition.Duration * face.AnimatorTransitionNormalizedTime, face.AnimatorTransitionTime, 5);

        // Clearing forgets the current motion's name, so the next play takes the same path as a
        // first motion: no fade and no last name, although "talk" was still showing.
        face.ClearCurrentMotion();
        face.PlayMotion("idle", withoutTransition: false);
        Assert.False(face.IsAnimatorInTransition);
        Assert.Equal("idle", face.Animator.GetStateInfo(0).Name);
        Assert.Null(face.LastMotionName);
    }

    [Fact]
    public void AnEmptyNameOnlyWakesTheAnimator_AndTheSameMotionCanBeLeftAlone()
    {
        var face = m_stage.AddFace(renderTexture: false);
        face.PlayMotion("talk", true);
        // The disabled animator serves as a probe: a play that does any work switches it on again,
        // so its staying off proves the call returned early.
        face.Animator!.Enabled = false;
        face.PlayMotion("talk", false, ignoreSameMotion: true);
        Assert.False(face.Animator.Enabled);                   // not even the animator was touched
        // An empty name enables the animator but changes neither name, so "talk" stays current and
        // is not moved into the last name.
        face.PlayMotion("", false);
        Assert.True(face.Animator.Enabled);
        Assert.Equal(("talk", (string?)null), (face.CurrentMotionName, face.LastMotionName));
        // The flag holds back only a request for the motion already current; a different name
        // still plays.
        face.PlayMotion("idle", false, ignoreSameMotion: true);
        Assert.Equal("idle", face.CurrentMotionName);
    }

    [Fact]
    public void ANewMotionShowsItsFirstPoseInTheSameFrame()
    {
        var face = m_stage.AddFace(renderTexture: false);
        m_stage.Step();
        face.GetComponent<AutoEyeBlinkInput>()!.Enabled = false;
        face.PlayMotion("surprised", true);
        m_stage.Step(9);                                       // 0.3 s in: brows up, mouth open
        Assert.Equal(1f, Param(face, CharacterFixtures.BrowY), 2);
        // The mesh version is noted before the switch, so a different number afterwards shows that
        // the model was evaluated again and not merely that a parameter was written.
        int before = face.Model!.FindDrawable("Brows")!.MeshVersion;
        face.PlayMotion("idle", withoutTransition: true);
        // No frame has run: the animator was posed and the model evaluated inside the call.
        Assert.Equal(0f, Param(face, CharacterFixtures.BrowY), 3);
        Assert.NotEqual(before, face.Model.FindDrawable("Brows")!.MeshVersion);
    }

    [Fact]
    public void ARecordedPoseIsWhereTheNextCrossFadeStarts_ThenItIsForgotten()
    {
        var face = m_stage.AddFace(renderTexture: false);
        face.PlayMotion("surprised", true);
        m_stage.Step(15);                                      // half a second in
        // Half a second into a motion of two seconds is a normalized time of 0.25, which the range
        // below brackets.
        face.RecordCurrentMotionNormalizedTime();
        float recorded = face.RecordedMotionNormalizedTime;
        Assert.InRange(recorded, 0.2f, 0.3f);
        face.Animator!.Play("surprised", 0, 0f);               // something else moved it back to the start
        // An update of zero seconds applies the jump to the start without advancing time. The
        // animator now stands at 0, so a fade that began from its own state would fail the checks
        // below.
        face.Animator.Update(0f);
        face.PlayMotion("talk", false);
        // Playing the motion uses up the recorded time; -1 means nothing is recorded, so a later
        // fade cannot start from a stale pose.
        Assert.Equal(-1f, face.RecordedMotionNormalizedTime);
        // The fade runs from the recorded pose: brows still up, as half a second into the motion.
        Assert.True(face.Animator.GetStateInfo(0).NormalizedTime >= recorded - 0.01f);
        Assert.Equal(1f, Param(face, CharacterFixtures.BrowY), 2);
    }

    [Fact]
    public void BlinkingStopsWhenAMotionStartsAndComesBackAtItsLoopStart_WhichIsRaisedWithTheMotion()
    {
        var face = m_stage.AddFace(renderTexture: false);
        var blink = face.GetComponent<AutoEyeBlinkInput>()!;
        var eyes = face.GetComponent<EyeBlinkController>()!;
        var heard = new List<string?>();
        // The listeners write both events into one list, so the test checks their order and number
        // as well as their names.
        face.OnMotionLoopStart.AddListener((c, name) => heard.Add("loop:" + name));
        face.OnMotionComplete.AddListener((c, name) => heard.Add("end:" + name));
        m_stage.Step();
        Assert.Equal(["loop:"], heard);                        // the default state's own loop start, before any motion was asked for
        heard.Clear();
        // The eyes are left nearly shut, as if caught in mid-blink; starting a motion must open
        // them fully, or they would stay at 0.2 while blinking is off.
        eyes.EyeOpening = 0.2f;
        face.PlayMotion("surprised", true);
        Assert.False(blink.Enabled);
        Assert.Equal(1f, eyes.EyeOpening);
        m_stage.Step(2);                                       // 0.067 s: before the loop start at 0.1 s
        Assert.False(blink.Enabled);
        // Four steps make 0.133 s, past the loop start at 0.1 s, so blinking is back and the event
        // has been raised once.
        m_stage.Step(2);
        Assert.True(blink.Enabled);
        Assert.Equal(["loop:surprised"], heard);
        // Sixty more steps bring the total to about 2.13 s, just past the end, so the complete
        // event is heard once and the loop start is not repeated.
        m_stage.Step(60);                                      // the motion ends at 2 s
        Assert.Equal(["loop:surprised", "end:surprised"], heard);
    }

    [Fact]
    public void WithBlinkingLeftAloneAMotionDoesNotStopIt()
    {
        var face = m_stage.AddFace(renderTexture: false);
        // The switch is a private field, so the test sets it by reflection before the motion
        // starts, which is when the control reads it.
        SetField(face, "m_enableBlinkAfterAniLoopStart", false);
        face.PlayMotion("surprised", true);
        Assert.True(face.GetComponent<AutoEyeBlinkInput>()!.Enabled);
    }

    /// <summary>
    /// Looks the field up on the target's runtime type and writes it by reflection. A renamed or
    /// missing field gives null and throws here, so a test cannot go on with the value unset.
    /// RawImageTests uses it too.
    /// </summary>
    internal static void SetField(object target, string name, object? value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(target, value);

    [Fact]
    public void TheMouthFollowsAVoicesPcmWhenItHasOne_TalksByItselfWithout_AndStopsAsTheMotionWants()
    {
        // The entry applies to a motion by name: keepMouth takes effect once "talk" is the current
        // motion, which is why the first switch-off below still closes the mouth.
        var keep = new ZNACubismMotionParams { motionName = "talk", keepMouth = true };
        var face = m_stage.AddFace(renderTexture: false, motions: [keep]);
        // With the animator off, no motion writes the mouth parameter while the two mouth inputs
        // are checked.
        face.Animator!.Enabled = false;
        var audio = face.GetComponent<AudioMouthInput>()!;
        // No smoothing makes the opening follow the voice's level at once, so the expected value
        // is simply level times gain: 0.25 * 2 = 0.5.
        audio.Smoothing = 0f;
        audio.Gain = 2f;

        face.MouthEnabled = true;                              // no voice yet: the mouth moves by itself
        Assert.True(face.AutoMouthCtrlEnabled);
        Assert.False(face.AudioMouthCtrlEnabled);

        var source = face.SceneObject.AddComponent<AudioSource>();
        // The clip must not start by itself, or the steps counted after Play would not match the
        // position in the voice.
        source.PlayOnEnable = false;
        source.Clip = CharacterFixtures.Voice(0.25f, 0.5f, 1f);
        face.SetAudioSource(source);
        // Switching the mouth on again after the source is set picks the audio input and turns the
        // automatic one off; the two are not on together.
        face.MouthEnabled = true;
        Assert.True(face.AudioMouthCtrlEnabled);
        Assert.False(face.AutoMouthCtrlEnabled);
        source.Play();
        m_stage.Step(6);
        // A square wave of 0.25 has a root mean square of 0.25; twice that opens the mouth halfway.
        Assert.Equal(0.5f, face.MouthOpening, 2);
        Assert.Equal(0.5f, Param(face, CharacterFixtures.MouthOpen), 2);
        m_stage.Step(20);                                      // the voice has gone quiet
        Assert.Equal(0f, Param(face, CharacterFixtures.MouthOpen), 3);

        face.MouthEnabled = false;
        Assert.False(face.AudioMouthCtrlEnabled || face.AutoMouthCtrlEnabled);
        Assert.Equal(0f, face.MouthOpening);                   // no motion keeps it open
        face.PlayMotion("talk", true);
        // "talk" is now current and keeps the mouth, so the same switch-off leaves it at 1 where
        // it gave 0 before.
        face.MouthEnabled = false;
        Assert.Equal(1f, face.MouthOpening);                   // this one does
        Assert.Equal(1f, Param(face, CharacterFixtures.MouthOpen), 3);
    }

    [Fact]
    public void AnOpacityIsKeptAsAskedAndAppliedClamped_InBothModes()
    {
        var face = m_stage.AddFace(renderTexture: false);
        // The request is stored as given while the applied value is limited to 1, so
        // RequestedOpacity reads 1.5 and Opacity reads 1.
        face.Opacity = 1.5f;
        Assert.Equal(1.5f, face.RequestedOpacity);
        Assert.Equal(1f, face.Opacity);
        face.Opacity = 0.25f;
        Assert.Equal(0.25f, face.RendererController!.Opacity);
        // The controller has the value at once, but the drawables are checked after a step, when
        // it has been passed down to them.
        m_stage.Step();
        Assert.Equal(0.25f, face.Model!.FindDrawable("Head")!.RenderOpacity, 3);

        var drawnThrough = m_stage.AddFace("rt", renderTexture: true);
        drawnThrough.Opacity = 0.4f;
        Assert.Equal(0.4f, drawnThrough.Opacity, 5);
        Assert.Equal(1f, drawnThrough.RendererController!.Opacity);  // the model itself stays whole; its quad fades
        m_stage.Step();
        var colors = drawnThrough.CubismRenderTexture!.QuadMesh!.Colors;
        Assert.All(colors, c => Assert.Equal(0.4f, c.A, 3));
    }

    [Fact]
    public void AModelWithoutRenderControllerOrTextureReadsTheOpacityItWasGiven_AlsoAfterTheLateUpdate()
    {
        // This control has no render controller and no render texture, so the opacity it reads
        // back must come from what it keeps itself.
        var bare = new SceneObject("bare").AddComponent<ZNACubismCtrl>();
        bare.Opacity = 0.6f;
        Assert.Equal(0.6f, bare.Opacity, 5);
        m_stage.Step();
        // The pending marker (-1) is spent by now; a fade reading the opacity must still start from 0.6.
        Assert.Equal(0.6f, bare.Opacity, 5);
        // After the update the value read is the applied one, limited to 1.
        bare.Opacity = 3f;
        m_stage.Step();
        Assert.Equal(1f, bare.Opacity);
        // Not a number is applied as nothing, and read back as what was applied.
        bare.Opacity = float.NaN;
        m_stage.Step();
        Assert.Equal(0f, bare.Opacity);
    }

    [Fact]
    public void SortingGoesToTheControllerOrTheQuad_AndTheModesAnswerLikeTheRuntime()
    {
        var direct = m_stage.AddFace(renderTexture: false);
        // Drawn directly, the order goes to the render controller, which uses it as a base: after
        // a step the lowest drawable stands at 12 and none lies below it.
        direct.MainSortingOrder = 12;
        Assert.Equal(12, direct.RendererController!.SortingOrder);
        Assert.Equal(12, direct.MainSortingOrder);
        Assert.Equal(DrawableSortingMode.FrontToBackByOrder, direct.SortingMode);
        direct.SetSortingModeBackToFrontOrder();
        Assert.Equal(2, (int)direct.SortingMode);
        m_stage.Step();
        Assert.Equal(12, direct.Model!.Drawables.Min(d => d.SortingOrder));

        var quad = m_stage.AddFace("rt");
        // Through a render texture the scene sees a single quad, so its mesh renderer takes the
        // order and the getter reads it back.
        quad.MainSortingOrder = 7;
        m_stage.Step();
        Assert.Equal(7, quad.CubismRenderTexture!.MeshRenderer!.SortingOrder);
        Assert.Equal(7, quad.MainSortingOrder);

        // With nothing to sort, the mode reads as 3 and the order as 0; setting a mode must still
        // be accepted without throwing.
        var bare = new SceneObject("bare").AddComponent<ZNACubismCtrl>();
        Assert.Equal(3, (int)bare.SortingMode);
        bare.SortingMode = DrawableSortingMode.BackToFrontByDepth;
        Assert.Equal(0, bare.MainSortingOrder);
    }

    /// <summary>
    /// Trailing "(Clone)" marks are stripped however many there are, so a copy of a copy pools with
    /// its asset. A null or empty name shares one fixed pool name.
    /// </summary>
    [Theory]
    [InlineData("Hero(Clone)", "#ZNACubism_Hero")]
    [InlineData("Hero(Clone)(Clone)", "#ZNACubism_Hero")]
    [InlineData("mira", "#ZNACubism_mira")]
    [InlineData("", "#ZNACubism_#NoName#")]
    [InlineData(null, "#ZNACubism_#NoName#")]
    public void APoolNameIsTheAssetsNameWhateverCopyItIs(string? name, string pool) => Assert.Equal(pool, ZNACubismCtrl.NameToPoolName(name));

    [Fact]
    public void AModelPoolsUnderItsObjectsName()
    {
        // The name is taken from the scene object, so a copy called "tobi(Clone)" goes back to the
        // pool of "tobi".
        var face = m_stage.AddFace("tobi(Clone)", renderTexture: false);
        Assert.Equal("#ZNACubism_tobi", face.RecyclePoolName);
    }

    [Fact]
    public void VisibilityAndLayerMoveTheDrawablesAsAWhole()
    {
        var face = m_stage.AddFace(renderTexture: false);
        Assert.True(face.IsVisible);
        // Hiding switches off the drawables' common root, so the control's own object stays active
        // and can show them again.
        face.IsVisible = false;
        Assert.False(face.Model!.DrawablesRoot!.ActiveSelf);
        face.IsVisible = true;
        face.SetCubismRenderersLayer(5);
        Assert.All(face.Model.Drawables, d => Assert.Equal(5, d.SceneObject.Layer));
    }

    [Fact]
    public void DisablingAModelBringsItBackNeutral()
    {
        var face = m_stage.AddFace(renderTexture: false);
        // With the animator stopped, the values set below are not overwritten by a motion before
        // the control is disabled.
        face.Animator!.Enabled = false;
        face.GetParameter(CharacterFixtures.AngleX)!.Value = 20f;
        face.GetPart("PartHead")!.Opacity = 0.3f;
        face.Opacity = 0.5f;
        // Disabling resets within the call, with no step: the angle goes from 20 to 0, the part
        // from 0.3 to 1 and the opacity from 0.5 to 1. A model reused later therefore starts
        // neutral.
        face.Enabled = false;
        Assert.Equal(0f, Param(face, CharacterFixtures.AngleX));
        Assert.Equal(1f, face.GetPart("PartHead")!.Opacity);
        Assert.Equal(1f, face.RendererController!.Opacity);
        // Without a model there is nothing to reset, which the method answers with false.
        Assert.False(new SceneObject("bare").AddComponent<ZNACubismCtrl>().ResetParametersAndParts(true));
    }

    [Fact]
    public void TheStaticSwitchesReachTheCamerasSchedulerAndPool()
    {
        // These settings are static and belong to no single model; the asserts read them back from
        // the camera, scheduler and render helper classes that hold them.
        ZNACubismCtrl.EnableRTCameraScheduler(true);
        ZNACubismCtrl.ManualInvokeRTCameraRender(true);
        ZNACubismCtrl.RTCameraRenderBatchCount = 3;
        ZNACubismCtrl.SetDefaultRTMeasure(512, 640);
        ZNACubismCtrl.SetHalfSizeRTMemLimit(64);
        Assert.True(ZNACubismRenderTextureCam.EnableCamScheduler);
        Assert.True(ZNACubismCtrl.IsManualInvokeRTCameraRender);
        Assert.Equal(3, ZNACubismRTCamScheduler.RenderBatchCountPerFrame);
        Assert.Equal((512, 640, 64), (Vuvuzod.Scenario.Rendering.ZNARenderHelper.DefaultRTMeasureW, Vuvuzod.Scenario.Rendering.ZNARenderHelper.DefaultRTMeasureH, Vuvuzod.Scenario.Rendering.ZNARenderHelper.HalfSizeRTMemLimit));
        ZNACubismCtrl.EnableLive2DAsyncTaskMode(true);
        // Async mode is switched off in the finally block, so a failed assert cannot leave it on
        // for the tests that run after this one.
        try { Assert.True(ZNACubismCtrl.IsLive2DAsyncTaskModeEnabled); }
        finally { ZNACubismCtrl.EnableLive2DAsyncTaskMode(false); }
        Assert.False(ZNACubismCtrl.IsLive2DAsyncTaskModeEnabled);
    }
}
