/*
 * Checks how FrameTimeStats sums up pairs of frame and work time: mean, percentile and worst
 * value, leading frames left out, and bad arguments refused. Each test fills its own instance
 * through Add and reads the summaries, which are null until a frame counts.
 */
using Xunit;

namespace Quarl.Tests.Time;

public sealed class FrameTimeStatsTests
{
    [Fact]
    public void Summaries_give_the_mean_the_nearest_rank_percentile_and_the_worst_of_both_figures()
    {
        var stats = new FrameTimeStats();
        // 100 frames: 98 of 33 ms, one of 50 ms, one of 120 ms; the work is the frame less a 30 ms wait.
        for (int i = 0; i < 98; i++) stats.Add(33, 3);
        stats.Add(50, 20);
        stats.Add(120, 90);
        var frames = stats.Frames()!.Value;
        Assert.Equal((98 * 33 + 50 + 120) / 100.0, frames.Mean, 9);
        // Sorted, the 99th of 100 values is 50 and the 100th is 120, so the default percentile
        // acts as the 99th.
        Assert.Equal(50, frames.Percentile);
        Assert.Equal(120, frames.Worst);
        var work = stats.Work()!.Value;
        Assert.Equal((98 * 3 + 20 + 90) / 100.0, work.Mean, 9);
        Assert.Equal(20, work.Percentile);
        Assert.Equal(90, work.Worst);
        Assert.Equal(120, stats.Frames(100)!.Value.Percentile);
        Assert.Equal(33, stats.Frames(50)!.Value.Percentile);
    }

    [Fact]
    public void Skipped_first_frames_stay_out_of_the_summaries_and_are_kept_apart()
    {
        var stats = new FrameTimeStats(skipFirst: 1);
        Assert.Null(stats.Frames());
        stats.Add(300, 300);
        // The skipped frame doesn't count, so there is still nothing to sum up.
        Assert.Null(stats.Frames());
        Assert.Equal([300.0], stats.SkippedFrames);
        stats.Add(33, 2);
        Assert.Equal(1, stats.Count);
        Assert.Equal(33, stats.Frames()!.Value.Worst);
    }

    [Fact]
    public void Work_never_reads_longer_than_its_frame()
    {
        var stats = new FrameTimeStats();
        stats.Add(10, 12);
        // Work of 12 in a frame of 10 is cut to 10.
        Assert.Equal(10, stats.Work()!.Value.Worst);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1, -1)]
    [InlineData(double.NaN, 0)]
    [InlineData(1, double.PositiveInfinity)]
    public void Times_that_are_not_finite_or_negative_are_refused(double frame, double work) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameTimeStats().Add(frame, work));

    /// <summary>
    /// Zero is refused too, while 100 is accepted, as the first test shows.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(100.5)]
    public void A_percentile_outside_0_to_100_is_refused(double percentile)
    {
        var stats = new FrameTimeStats();
        // With a sample present, the summary can't simply be null for lack of data.
        stats.Add(1, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.Frames(percentile));
    }
}
