/*
 * Exercises the window that shows the protagonist, using a test world that holds the frame, its
 * slot and its mask. Most tests go through Play, which runs the order of a section switch: the old
 * standing exits, the new one is prepared, then it enters and reports. The report is true when the
 * protagonist is the section's main speaker and false when not. In world mode the slot draws the
 * picture itself under the mask; in external image mode the panel hands over images to show it on.
 * The remaining tests cover closing, hiding and a frame set up with nothing.
 */
using System.Numerics;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Tests.Support;
using Xunit;
using static Vuvuzod.Tests.Scenario.Characters.StandingWorld;
using Enter = Vuvuzod.Scenario.Script.ZNAStanding.EnterStyle;
using Exit = Vuvuzod.Scenario.Script.ZNAStanding.ExitStyle;

namespace Vuvuzod.Tests.Scenario.Characters;

/// <summary>The protagonist's framed window: drawn at 101, masked, in world or on the panel's images, and its reports.</summary>
[Collection(EngineCollection.Name)]
public sealed class ProtagonistFrameTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the external image tests replace the default world; Dispose then
    /// releases whichever world is held last.
    /// </summary>
    private StandingWorld w = new(slots: 2);

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Main speaker -2 is the protagonist and the default here; the tests pass -1 for a section in
    /// which the protagonist does not speak.
    /// </summary>
    private static ZNAScriptSection WithProtagonist(ZNAStanding? protagonist, int mainSpeaker = -2)
    {
        var s = Section(mainSpeaker);
        s.protagonistStanding = protagonist;
        return s;
    }

    /// <summary>
    /// Runs one whole switch and returns what the entry reported. Null means the callback had not
    /// been called by the time EnterStanding returned, and both Assert.True and Assert.False fail
    /// on null, so a missing report is caught.
    /// </summary>
    private bool? Play(ZNAScriptSection section)
    {
        w.Frame_.ExitStanding(section, null);
        w.Frame_.PrepareEnterStanding(section);
        bool? reported = null;
        w.Frame_.EnterStanding(section, v => reported = v);
        return reported;
    }

    [Fact]
    public void The_protagonist_draws_at_101_masked_by_the_frame_at_the_frames_origin()
    {
        var mira = TestStandingModel.Template("mira");
        var s = Model(mira, index: -2);
        // The offset is set only to show that it is ignored: the slot must still sit at the
        // frame's origin.
        s.offset = new Vector2(3f, 3f);
        Assert.True(Play(WithProtagonist(s)));
        var model = (TestStandingModel)w.ProtagonistSlot.ActiveLive2dModelCtrl!;
        Assert.Equal(101, model.sortingOrder);
        Assert.Same(w.Mask, model.mask);
        Assert.Equal(Vector3.Zero, w.ProtagonistSlot.Transform.LocalPosition);
        Assert.True(w.Frame_.SceneObject.ActiveSelf);
        Assert.True(w.Frame_.EnableMouth);
        Assert.Same(w.ProtagonistSlot, w.Frame_.MainSpeakerStandingCtrl);
    }

    [Fact]
    public void The_panel_entering_after_the_preparation_leaves_the_protagonist_at_101()
    {
        // The switch prepares the standings before the panel enters, and the panel's entry hands the frame its
        // images again: in world mode both are null, and the slot shows the picture on its own renderer or model.
        var mira = TestStandingModel.Template("mira");
        Play(WithProtagonist(Model(mira, index: -2)));
        var model = (TestStandingModel)w.ProtagonistSlot.ActiveLive2dModelCtrl!;
        w.Frame_.SetProtagonistExternalImage(null, null);
        Assert.Equal(101, model.sortingOrder);

        // The same sequence with a still picture, which is drawn by the slot's sprite renderer and
        // so takes a separate path to the order of 101.
        Play(WithProtagonist(Still(w.Sprite("tobi"), -2)));
        w.Frame_.SetProtagonistExternalImage(null, null);
        Assert.Equal(101, w.ProtagonistSlot.ActiveSimpleSpriteRenderer!.SortingOrder);
    }

    [Fact]
    public void Two_sections_with_the_same_protagonist_keep_the_frame_open_without_a_fade()
    {
        var mira = w.Sprite("mira");
        Play(WithProtagonist(Still(mira, -2, Enter.FadeIn, Exit.FadeOut)));
        // Lets the fade-in finish, so an alpha of 1 below means that no new fade began.
        w.Seconds(0.5f);
        var next = WithProtagonist(Still(mira, -2, Enter.FadeIn, Exit.FadeOut));
        bool exited = false;
        // The next section shows the same picture, so nothing has to leave: the callback runs
        // inside the call and the frame stays open, despite both fade styles.
        Assert.True(w.Frame_.ExitStanding(next, () => exited = true));
        Assert.True(exited);
        Assert.True(w.Frame_.SceneObject.ActiveSelf);
        w.Frame_.PrepareEnterStanding(next);
        Assert.False(w.ProtagonistSlot.IsEntering);
        Assert.Equal(1f, w.ProtagonistSlot.Alpha);
    }

    [Fact]
    public void Leaving_for_a_section_without_the_protagonist_closes_the_frame_after_the_exit()
    {
        Play(WithProtagonist(Still(w.Sprite("mira"), -2, exit: Exit.FadeOut)));
        bool exited = false;
        Assert.True(w.Frame_.ExitStanding(Section(-1), () => exited = true));
        // The frame must stay active while the picture fades out, since closing it at once would
        // cut the fade short; it closes when the exit has finished.
        Assert.True(w.Frame_.SceneObject.ActiveSelf);
        w.Seconds(0.35f);
        Assert.True(exited);
        Assert.False(w.Frame_.SceneObject.ActiveSelf);
        bool again = false;
        // The frame is already closed, so the call returns false, but it still runs the callback;
        // a caller waiting on it would otherwise hang.
        Assert.False(w.Frame_.ExitStanding(Section(-1), () => again = true));
        Assert.True(again);
    }

    [Fact]
    public void In_external_image_mode_without_images_the_picture_is_parked_below_and_the_slot_gets_none()
    {
        // The default world is released before the new one is built, so that two worlds do not
        // exist side by side.
        w.Dispose();
        w = new StandingWorld(slots: 1, externalImageMode: true);
        Play(WithProtagonist(Model(TestStandingModel.Template("mira"), -2)));
        Assert.Null(((TestStandingModel)w.ProtagonistSlot.ActiveLive2dModelCtrl!).mask);
        Assert.False(w.Mask.SceneObject.ActiveSelf);
        w.Frame_.SetProtagonistExternalImage(null, null);
        // With no image to show it on, the picture is moved 1000 units down, out of the scene's
        // view, while its model stays alive.
        Assert.Equal(new Vector3(0f, -1000f, 0f), w.ProtagonistSlot.Transform.LocalPosition);
        Assert.Null(w.ProtagonistSlot.ExternalImage);
        Assert.Null(w.ProtagonistSlot.ExternalRawImage);
    }

    [Fact]
    public void In_external_image_mode_a_still_protagonist_shows_on_the_panels_image()
    {
        w.Dispose();
        w = new StandingWorld(slots: 1, externalImageMode: true);
        Play(WithProtagonist(Still(w.Sprite("mira"), -2)));
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var imageObj = new SceneObject("ProtagonistImage");
        imageObj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var image = imageObj.AddComponent<Image>();
        // The panel hands over its image after the picture has entered, so the slot must pass its
        // current sprite on at this point, not only on entry.
        w.Frame_.SetProtagonistExternalImage(image, null);
        Assert.Same(image, w.ProtagonistSlot.ExternalImage);
        Assert.Equal("mira", image.Sprite!.Name);
        Assert.True(image.Enabled);
        Assert.Equal(Vector3.Zero, w.ProtagonistSlot.Transform.LocalPosition);
    }

    [Fact]
    public void The_voice_mouth_is_switched_off_only_when_the_protagonist_is_the_main_speaker()
    {
        Play(WithProtagonist(Model(TestStandingModel.Template("mira"), -2), mainSpeaker: -1));
        var model = (TestStandingModel)w.ProtagonistSlot.ActiveLive2dModelCtrl!;
        // Forgets the calls made during entry, so the empty list below speaks only for the stop
        // request.
        model.Calls.Clear();
        w.Frame_.StopMainSpeakerSpeakingWithCV();
        Assert.Empty(model.Calls);
        Assert.Null(w.Frame_.MainSpeakerStandingCtrl);
    }

    [Fact]
    public void A_protagonist_named_main_speaker_with_nothing_to_show_is_reported_at_once()
    {
        // No protagonist standing: the section logs the missing standing and the entry still reports.
        Assert.True(Play(WithProtagonist(null)));
        Assert.Contains("[ZNAScriptSection] Missing protagonistStanding", w.Errors);

        // A frame without its slot.
        var frameObj = new SceneObject("BareFrame");
        // With no slot or mask, the frame must still answer both callbacks, or a script waiting
        // for them would stop.
        var bare = frameObj.AddComponent<ZNAProtagonistFrameCtrl>();
        bare.Setup(null, null, null, null);
        bool? reported = null;
        bare.EnterStanding(WithProtagonist(Still(w.Sprite("mira"), -2)), v => reported = v);
        Assert.True(reported);
        bool exited = false;
        Assert.False(bare.ExitStanding(Section(-1), () => exited = true));
        Assert.True(exited);
    }

    [Fact]
    public void A_protagonist_who_is_not_the_main_speaker_reports_false()
    {
        // The picture is shown all the same; false says only that this standing is not the main
        // speaker's.
        Assert.False(Play(WithProtagonist(Still(w.Sprite("mira"), -2), mainSpeaker: -1)));
    }

    [Fact]
    public void Hiding_clears_and_closes_the_frame()
    {
        Play(WithProtagonist(Model(TestStandingModel.Template("mira"), -2)));
        w.Frame_.Hide();
        Assert.Null(w.ProtagonistSlot.Standing);
        Assert.False(w.ProtagonistSlot.SceneObject.ActiveSelf);
        Assert.False(w.Frame_.SceneObject.ActiveSelf);
    }
}
