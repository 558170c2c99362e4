/*
 * Runs the built desktop program as a separate process and judges it by exit code, standard output
 * and error text: bad options, a missing display, frame statistics, the startup trace and replaced
 * content packages. A few checks call the program's own option parser and report formatter
 * directly, which pins down parsing and wording without a window. Runs go through
 * ProgramRunner.Run, which waits for the process to end, so output is examined only when complete.
 * Files a test makes go under a temporary folder of its own.
 */
using StbImageSharp;
using Xunit;

namespace EndToEnd;

public class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vuvuzod-e2e-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so the folder is created before every case
    /// and deleted by Dispose after it, and cases share no data.
    /// </summary>
    public ProgramTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void WithoutADisplayItSaysSoAndExitsNonZeroWithoutCrashing()
    {
        // Run calls this action on the child's environment just before the start, so only the
        // child loses its display variables.
        var r = ProgramRunner.Run(["--frames", "5", "--data", Path.Combine(_dir, "data")], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.NotEqual(0, r.ExitCode);
        // A process killed by a signal is reported as 128 plus the signal's number: 128 + 6 = 134
        // and 128 + 11 = 139. Checking for non-zero alone would let a crash pass as a clean
        // refusal.
        Assert.NotEqual(134, r.ExitCode);   // abort
        Assert.NotEqual(139, r.ExitCode);   // segmentation fault
        Assert.Contains("display", r.Errors);
    }

    /// <summary>
    /// Each row is one whole command line, gathered into args. The rows cover values that are
    /// missing, malformed or out of range, such as frame 0, a wheel movement of 0 and a negative
    /// coordinate.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--fullscreen")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot-on", "no-path")]
    [InlineData("--screenshot-on", "=shot.png")]
    [InlineData("--screenshot-on", "text=")]
    [InlineData("--quit-on")]
    [InlineData("--drag", "10,10@5")]
    [InlineData("--drag", "10,10:20,20@0")]
    [InlineData("--drag", "10,10:20,-20@5+3")]
    [InlineData("--wheel", "10,10:0@5")]
    [InlineData("--wheel", "10,10@5")]
    [InlineData("--key", "Escape")]
    [InlineData("--key", "Esc@5")]
    [InlineData("--key", "None@5")]
    [InlineData("--key", "Escape@0")]
    [InlineData("--screenshot-at", "shot.png")]
    [InlineData("--screenshot-at", "0:shot.png")]
    public void BadOptionsPrintUsageAndExitWithTwo(params string[] args)
    {
        var r = ProgramRunner.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("usage: vuvuzod", r.Errors);
    }

    [Fact]
    public void FrameStatsOptionPrintsTheFrameTimesAtExit()
    {
        var options = Vuvuzod.Desktop.ProgramOptions.Parse(["--frame-stats", "--frames", "4"], out var error);
        Assert.True(options is { FrameStats: true, Frames: 4 }, error);
        Assert.False(Vuvuzod.Desktop.ProgramOptions.Parse(["--frames", "4"], out _)!.FrameStats);

        var r = ProgramRunner.Run(["--frames", "4", "--frame-stats", "--data", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // Four frames run and the first is left out, hence 3. Single also fails if the report is
        // printed twice.
        var line = r.Output.Split('\n').Single(l => l.StartsWith("vuvuzod: frame stats over 3 frames after the first", StringComparison.Ordinal));
        Assert.Matches(@"frame time mean \d+\.\d\d ms, 99th percentile \d+\.\d\d ms, worst \d+\.\d\d ms; work without the wait for the frame rate mean \d+\.\d\d ms, .*; first frame \d+\.\d ms", line);
    }

    [Fact]
    public void FrameStatsFromALogLineCountOnlyTheFramesAfterIt()
    {
        var options = Vuvuzod.Desktop.ProgramOptions.Parse(["--frame-stats-from", "[Startup] resource check"], out var error);
        Assert.True(options is { FrameStats: true, FrameStatsFrom: "[Startup] resource check" }, error);

        var r = ProgramRunner.Run(["--frames", "150", "--frame-stats-from", "[Startup] resource check", "--data", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var lines = r.Output.Split('\n');
        int check = Array.FindIndex(lines, l => l.Contains("[Startup] resource check", StringComparison.Ordinal));
        Assert.True(check >= 0, r.Output);
        // The count is the text between this prefix and the next space: "vuvuzod: frame stats over
        // 42 frames" would give 42.
        var line = lines.Single(l => l.StartsWith("vuvuzod: frame stats over ", StringComparison.Ordinal));
        // The logo alone holds the first 3.5 seconds, so far fewer than the 149 frames after the first are counted.
        int counted = int.Parse(line["vuvuzod: frame stats over ".Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Counting from the second frame would give 149 of the 150 frames, so the upper bound of
        // 100 shows that counting waited for the log line, and the lower bound that it did start.
        Assert.InRange(counted, 1, 100);
    }

    [Fact]
    public void StartupTraceOptionWritesTheTimeLineOfTheStartInOrder()
    {
        Assert.True(Vuvuzod.Desktop.ProgramOptions.Parse(["--startup-trace"], out var error) is { StartupTrace: true }, error);
        Assert.False(Vuvuzod.Desktop.ProgramOptions.Parse(["--frames", "3"], out _)!.StartupTrace);

        var r = ProgramRunner.Run(["--frames", "3", "--startup-trace", "--data", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        var marks = r.Errors.Split('\n').Where(l => l.StartsWith("startup-trace: ", StringComparison.Ordinal))
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^startup-trace: +(\d+\.\d) ms \[\d+, cpu \d+ ms\] \([^)]*\) (.*)$"))
            .ToList();
        // Must come before the times are parsed: a failed match has empty groups, and double.Parse
        // would throw on them instead of failing with a clear assertion.
        Assert.All(marks, m => Assert.True(m.Success, m.Value));
        var times = marks.Select(m => double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Sorting must change nothing, so the times never go backwards; equal neighbours are
        // allowed.
        Assert.Equal(times.Order(), times);
        // The main thread's steps, in their order; the workers' (audio device, package, bindings) only somewhere.
        var what = marks.Select(m => m.Groups[2].Value.TrimEnd('\r')).ToList();
        string[] steps = ["trace on (runtime start to here)", "window opening", "window open", "engine started", "first scene loading",
            "[Startup] facade started", "[Startup] logo shown", "frame 1 done", "frame 3 done"];
        // Finds the first mark that starts with each step's text, or -1. The -1 check has to
        // precede the order check, because a missing first step would still leave the positions
        // sorted.
        var at = steps.Select(s => what.FindIndex(w => w.StartsWith(s, StringComparison.Ordinal))).ToList();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", what)));
        Assert.Equal(at.Order(), at);
        Assert.Contains("audio device open", what);
        Assert.Contains("package opened", what);
        // A second run without the option shows that the trace stays silent unless asked for.
        Assert.DoesNotContain("startup-trace:", ProgramRunner.Run(["--frames", "1", "--data", Path.Combine(_dir, "data")]).Errors);
    }

    [Fact]
    public void FrameStatsReportNamesThePacingTheFramesRanUnder()
    {
        // With skipFirst 1, the 250 ms frame is reported as the first frame but kept out of the
        // means and percentiles.
        var stats = new Quarl.FrameTimeStats(skipFirst: 1);
        stats.Add(250, 250);
        // A rate of -1 is worded as unpaced; the 30 passed below is named as the pace.
        Assert.Equal("vuvuzod: frame stats: no frame after the first (unpaced); first frame 250.0 ms", Vuvuzod.Desktop.Program.DescribeFrameStats(stats, -1));
        // Each call gives the frame time, then the work time. The means are (33.4 + 40) / 2 =
        // 36.70 and (4 + 40) / 2 = 22.00; with only two samples the 99th percentile is the larger
        // one, 40.00.
        stats.Add(33.4, 4);
        stats.Add(40, 40);
        Assert.Equal("vuvuzod: frame stats over 2 frames after the first (paced at 30 frames a second): frame time mean 36.70 ms, 99th percentile 40.00 ms, worst 40.00 ms; " +
            "work without the wait for the frame rate mean 22.00 ms, 99th percentile 40.00 ms, worst 40.00 ms; first frame 250.0 ms",
            Vuvuzod.Desktop.Program.DescribeFrameStats(stats, 30));
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it copies into.
        // CreateDirectory also makes missing parents and accepts existing folders; the call for
        // the target itself matters when the source has no subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// The content folder beside the built program; reading it throws if the program is not built,
    /// as ProgramPath does.
    /// </summary>
    private static string BuiltPackage => Path.Combine(Path.GetDirectoryName(ProgramRunner.ProgramPath)!, "StreamingAssets");

    [Fact]
    public void PackageOptionPointsAtAnotherPackage()
    {
        // A copy of the built package, whatever its layout: the program must run from it alone.
        var package = Path.Combine(_dir, "pkg");
        CopyFolder(BuiltPackage, package);
        var r = ProgramRunner.Run(["--frames", "3", "--package", package, "--data", Path.Combine(_dir, "data")]);
        Assert.True(r.ExitCode == 0, r.Output + r.Errors);
        // The printed path proves that the copy was used and not the package beside the program.
        Assert.Contains($"package folder {package}", r.Output);
        Assert.Contains("[Startup] facade started", r.Output);
    }

    [Fact]
    public void PackageWithoutTheFirstSceneIsReportedNotCrashedOn()
    {
        var package = Path.Combine(_dir, "empty-pkg");
        Directory.CreateDirectory(package);
        // The folder exists but is empty, so the start gets as far as looking for content. The
        // error must name the folder, and no startup line may appear in the output.
        var r = ProgramRunner.Run(["--frames", "3", "--package", package, "--data", Path.Combine(_dir, "data")]);
        Assert.NotEqual(0, r.ExitCode);
        Assert.NotEqual(134, r.ExitCode);
        Assert.NotEqual(139, r.ExitCode);
        Assert.Contains(package, r.Errors);
        Assert.DoesNotContain("[Startup]", r.Output);
    }

    [Fact]
    public void BrokenFirstSceneInAPackedPackageIsReportedWithFileAndPlace()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "bundles.json"), """{"bundles": [{"name": "scenes", "folders": ["scenes"]}]}""");
        // Valid JSON with a component type the program does not know, so the failure comes from
        // reading the scene and not from parsing the text.
        File.WriteAllText(Path.Combine(content, "scenes", "Start.scene.json"), """{"objects": [{"components": [{"type": "Missing"}]}]}""");
        var package = Path.Combine(_dir, "packed");
        // Packs the content folder into the package folder, so the run below reads the scene from
        // a built package and the error must still name the source file.
        new Packer.PackageBuilder(content, package).Build();

        var r = ProgramRunner.Run(["--frames", "3", "--package", package, "--data", Path.Combine(_dir, "data")]);
        Assert.NotEqual(0, r.ExitCode);
        // The path after the file name counts from zero: the first component of the first object,
        // at its type property.
        Assert.Contains("Start.scene.json: $.objects[0].components[0].type: unknown component type 'Missing'", r.Errors);
    }
}
