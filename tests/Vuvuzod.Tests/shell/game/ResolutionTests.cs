/*
 * Checks three pure calculations of the shell: the capped screen resolution, the version line of a
 * file list and the version label. They are static functions with no managers or shared state
 * behind them, so these classes need neither a ShellWorld nor the engine's collection.
 */
using Vuvuzod.Shell;
using Xunit;

namespace Vuvuzod.Tests.Shell;

public sealed class ResolutionTests
{
    [Theory]
    [InlineData(3200, 1440, true, 2400, 1080)]
    // In double precision 2160 / (2560 / 1440) floors to 1214; the devices compute in float and get 1215.
    [InlineData(2560, 1440, true, 2160, 1215)]
    [InlineData(1440, 3200, true, 1080, 2400)]
    [InlineData(1920, 1080, false, 1920, 1080)]
    [InlineData(2400, 1080, false, 2400, 1080)]
    [InlineData(1080, 2400, false, 1080, 2400)]
    [InlineData(2160, 1080, false, 2160, 1080)]
    [InlineData(4320, 2160, true, 2160, 1080)]
    public void The_resolution_is_capped_at_the_targets_short_side_with_the_screens_aspect(int w, int h, bool changed, int tw, int th)
    {
        // The cap looks at the short side: 4320x2160 is halved to 2160x1080, while 2160x1080
        // already has a short side of 1080 and comes back unchanged with false.
        Assert.Equal(changed, GameManager.ComputeResolution(w, h, out int rw, out int rh));
        Assert.Equal((tw, th), (rw, rh));
    }

    [Theory]
    [InlineData("@1.2.3|45|678", true, "1.2.3", 45, 678L)]
    [InlineData("@1.2", true, "1.2", -1, -1L)]
    [InlineData("1.2.3|45|678", false, null, -1, -1L)]
    [InlineData("", false, null, -1, -1L)]
    public void File_list_version_lines_are_read(string line, bool ok, string? version, int code, long fingerprint)
    {
        // The leading @ is required. Parts missing after the version read as -1, and a refused
        // line gives a null version.
        Assert.Equal(ok, GameManager.ZNLAnalyseFileListVersionLine(line, out var v, out int c, out long f));
        Assert.Equal(version, v?.ToString());
        Assert.Equal((code, fingerprint), (c, f));
    }
}

public sealed class AppVersionLabelTests
{
    [Theory]
    [InlineData("1.2", "1.2.0.35", "App 1.2.0 Res 1.2.0.35")]
    [InlineData("3", "0.0.0", "App 3.0.0 Res 0.0.0")]
    [InlineData("1.0.0", "1.0.0.1", "App 1.0.0 Res 1.0.0.1")]
    public void The_label_pads_the_application_version_to_three_parts(string app, string res, string expected) =>
        Assert.Equal(expected, ZNLUIAppVersion.Format(app, res));
}
