/*
 * Checks how clips are timed, queued, faded and mixed on the tracks of an AnimationState, and what
 * pose they give a bird skeleton. SetAnimation and AddAnimation place entries on a track, Update
 * moves time on and switches entries, and Apply writes the result into the skeleton. Update alone
 * changes no bone, so the tests call Pose before they read rotations, positions, colours or
 * attachments. The expected values follow from the fixture's clips: flap loops every 0.8 s, blink
 * lasts 0.3 s and enter 1 s.
 */
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Skeletons;

/// <summary>Tracks, time scale, set, add and clear, fading between clips, and one completion per loop.</summary>
public class AnimationStateTests
{
    /// <summary>
    /// Skeleton and state are built from the same data, so the clips the state finds by name refer
    /// to bones and slots the skeleton has. Each test opens a CharacterWorld before calling this.
    /// </summary>
    private static (Skeleton Skeleton, AnimationState State) Bird()
    {
        var data = SkeletonData.Load(CharacterWorld.BirdFiles);
        return (new Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// The order matters. The reset comes first, so that whatever no track drives returns to the
    /// setup pose instead of keeping its last value; world transforms come last, as they are worked
    /// out from the bones Apply has just set.
    /// </summary>
    private static void Pose(Skeleton s, AnimationState state)
    {
        s.SetBonesToSetupPose();
        state.Apply(s);
        s.UpdateWorldTransform();
    }

    /// <summary>
    /// The wing swings from 0 to -40 degrees at 0.4 s and back by 0.8 s. The last case wraps
    /// around: 1.0 s is 0.2 s into the second pass, so it shows -20 again.
    /// </summary>
    [Theory]
    [InlineData(0.2f, -20f)]
    [InlineData(0.4f, -40f)]
    [InlineData(0.6f, -20f)]
    [InlineData(1.0f, -20f)]
    public void ALoopingClipPosesItsBonesAtItsTimeOnTheTrack(float time, float rotation)
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        state.SetAnimation(0, "flap", loop: true);
        state.Update(time);
        Pose(s, state);
        Assert.Equal(rotation, s.FindBone("wingL")!.Rotation, 3);
        Assert.Equal(-rotation, s.FindBone("wingR")!.Rotation, 3);
    }

    [Fact]
    public void CompletionIsReportedOncePerLoop_AndOnceForAClipThatDoesNotLoop()
    {
        using var world = new CharacterWorld();
        var (_, state) = Bird();
        var completed = new List<string>();
        state.Complete += e => completed.Add(e.Clip.Name);
        var flap = state.SetAnimation(0, "flap", loop: true);
        state.SetAnimation(1, "blink", loop: false);
        for (int i = 0; i < 20; i++) state.Update(0.1f);
        // 2 s of a 0.8 s loop: two completions; the 0.3 s blink once.
        Assert.Equal(2, completed.Count(c => c == "flap"));
        Assert.Single(completed, c => c == "blink");
        Assert.Equal(2, flap.CompletionCount);
        // One long update takes flap from 2.0 to 3.7 s, past its ends at 2.4 and 3.2 s. Both are
        // counted, so a large step loses no completion.
        state.Update(1.7f);
        Assert.Equal(4, flap.CompletionCount);
        // A clip that does not loop stays the track's current entry after it has finished.
        Assert.True(state.GetCurrent(1)!.IsComplete);
    }

    [Fact]
    public void TimeScalesOfStateAndEntryMultiply()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        state.TimeScale = 2f;
        var entry = state.SetAnimation(0, "flap", true);
        entry.TimeScale = 0.5f;
        state.Update(0.4f);
        // 0.4 s times the state's 2 times the entry's 0.5 leaves 0.4 s.
        Assert.Equal(0.4f, entry.TrackTime, 5);
        // Zero is allowed and freezes the tracks, so even 5 s add nothing; a negative scale is
        // refused when it is set.
        state.TimeScale = 0f;
        state.Update(5f);
        Assert.Equal(0.4f, entry.TrackTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => state.TimeScale = -1f);
    }

    [Fact]
    public void AnAddedClipStartsWhenTheOneBeforeEnds_CarryingTheTimeOver()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        var started = new List<string>();
        state.Start += e => started.Add(e.Clip.Name);
        var enter = state.SetAnimation(0, "enter", false);
        var flap = state.AddAnimation(0, "flap", true, 0f);
        Assert.Same(flap, enter.Next);
        // At 0.9 s enter still has 0.1 s to go. The next 0.2 s overshoot its end by 0.1 s, and
        // flap starts with that remainder instead of at zero.
        state.Update(0.9f);
        Assert.Same(enter, state.GetCurrent(0));
        state.Update(0.2f);
        Assert.Same(flap, state.GetCurrent(0));
        Assert.Equal(0.1f, flap.TrackTime, 4);
        Assert.Equal(["enter", "flap"], started);
        // On an empty track an added clip waits out its delay.
        var blink = state.AddAnimation(2, "blink", false, 0.5f);
        // The delay is kept as negative track time. While it lasts the clip does not touch the
        // pose, so the open eye stays; 0.55 s later blink is 0.05 s in and the eye is shut.
        Assert.Equal(-0.5f, blink.TrackTime);
        Pose(s, state);
        Assert.Equal("eye", s.FindSlot("eye")!.Attachment!.Name);
        state.Update(0.55f);
        Pose(s, state);
        Assert.Equal("eye-shut", s.FindSlot("eye")!.Attachment!.Name);
    }

    [Fact]
    public void SettingAClipOverAnotherFadesFromItOverTheMixTime_AndLetsGoOfWhatOnlyTheOldOneDrove()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        // The mix time belongs to this ordered pair of clips, and the entry set over flap below
        // picks it up as its MixDuration.
        state.SetMix("flap", "exit", 0.4f);
        state.SetAnimation(0, "flap", true);
        state.Update(0.4f);
        var exit = state.SetAnimation(0, "exit", false);
        Assert.Equal(0.4f, exit.MixDuration);
        Assert.NotNull(exit.MixingFrom);
        state.Update(0.2f);
        Pose(s, state);
        // Halfway through the fade: the wing (driven by flap only) is halfway back to its setup turn; flap's own
        // time went on to 0.6 s (-20 degrees), so the wing shows -10.
        Assert.Equal(-10f, s.FindBone("wingL")!.Rotation, 2);
        // The body (driven by exit only) is halfway from the setup pose to exit's pose at 0.2 s (12, 64).
        Assert.Equal(6f, s.FindBone("body")!.X - 0f, 2);
        // The setup height is 60 and half of exit's 64 is added, giving 92.
        Assert.Equal(60f + 32f, s.FindBone("body")!.Y, 2);
        // This brings the fade to 0.45 s, past its 0.4 s, so the old entry is dropped and nothing
        // drives the wing any more.
        state.Update(0.25f);
        Assert.Null(exit.MixingFrom);
        Pose(s, state);
        Assert.Equal(0f, s.FindBone("wingL")!.Rotation, 3);
    }

    [Fact]
    public void TwoTracksMix_TheUpperOneByItsAlpha()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        state.SetAnimation(0, "flap", true);
        var upper = state.SetAnimation(1, "exit", false);
        // Alpha weighs only this entry, so the wing, which exit does not drive, keeps flap's full
        // value: halfway between -40 at 0.4 s and -20 at 0.6 s, that is -30.
        upper.Alpha = 0.5f;
        state.Update(0.5f);
        Pose(s, state);
        // exit at 0.5 s moves the body by (30, 160); half of it on top of flap's pose.
        Assert.Equal(15f, s.FindBone("body")!.X, 2);
        Assert.Equal(60f + 80f, s.FindBone("body")!.Y, 2);
        Assert.Equal(-30f, s.FindBone("wingL")!.Rotation, 2);
    }

    [Fact]
    public void ClearingATrackEndsItsEntries_AndItsPoseIsNoLongerApplied()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        var ended = new List<string>();
        state.End += e => ended.Add(e.Clip.Name);
        var flap = state.SetAnimation(0, "flap", true);
        // The end of an entry is reported twice over, by the state for all its entries and by the
        // entry itself; each must fire once.
        int entryEnded = 0;
        flap.Ended += _ => entryEnded++;
        state.Update(0.4f);
        state.ClearTrack(0);
        Assert.Null(state.GetCurrent(0));
        Assert.Equal(["flap"], ended);
        Assert.Equal(1, entryEnded);
        Pose(s, state);
        // Compared without tolerance: after the reset in Pose nothing writes to the wing, so its
        // setup value must come through untouched.
        Assert.Equal(0f, s.FindBone("wingL")!.Rotation);
        state.SetAnimation(0, "flap", true);
        // Track 3 is used with 1 and 2 left empty, so clearing has to cope with gaps between
        // tracks.
        state.SetAnimation(3, "blink", true);
        state.ClearTracks();
        Assert.Empty(state.Tracks);
        // Apply returns false when no track had anything to pose.
        Assert.False(state.Apply(s));
    }

    [Fact]
    public void ASlotTintTimelineFadesTheSlot()
    {
        using var world = new CharacterWorld();
        var (s, state) = Bird();
        state.SetAnimation(0, "enter", false);
        state.Update(0.25f);
        Pose(s, state);
        // A quarter of a second into enter, the slot's tint timeline has brought its alpha to 0.5.
        Assert.Equal(0.5f, s.FindSlot("body")!.Color.A, 2);
        // An unknown clip name is refused as soon as it is set, not at the next Update or Apply.
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", false));
    }
}
