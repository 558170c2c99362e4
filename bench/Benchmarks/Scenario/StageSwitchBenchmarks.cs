using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Benchmarks.Scenario;

/// <summary>
/// The stage in the window under Xvfb: the night river with its post-processing view and the heron CG
/// over it, swapped for the boathouse without either and back every 20 frames (background, post-processing
/// and CG exit, prepare and enter, no transition), against the same scene standing still. Each iteration is
/// a new process of 300 frames at the game's 30 frames a second; the figures that count are the frame
/// times the program reports from the moment the demo starts its timings (the line "frame stats" printed
/// after each iteration: mean, 99th percentile and worst frame, and the same of the frame's work without
/// the wait for the frame rate). The measured time of an iteration is the whole process, start-up included.
/// Needs DISPLAY.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
public class StageSwitchBenchmarks
{
    private const string StatsLine = "vuvuzod: frame stats";
    private string _data = null!;

    private static string Program
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx")))
                    return Path.Combine(dir.FullName, "src", "Vuvuzod.Desktop", "bin", "Release", "net10.0", "Vuvuzod.Desktop.dll");
            throw new InvalidOperationException("the desktop program is not built");
        }
    }

    [GlobalSetup]
    public void Setup() => _data = Path.Combine(Path.GetTempPath(), "vuvuzod-bench-stage-" + Guid.NewGuid().ToString("N"));

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    [Benchmark(Baseline = true, Description = "the night river with post-processing and CG, standing still (300 frames)")]
    public string StandingStill() => Run("StageStillStart");

    [Benchmark(Description = "the same, switched with the boathouse every 20 frames (300 frames)")]
    public string Switching() => Run("StageSwitchStart");

    private string Run(string scene)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program, "--scene", scene, "--data", _data, "--frames", "300", "--frame-stats-from", "[StageDemo] timings" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? stats = null;
        for (var line = p.StandardOutput.ReadLine(); line is not null; line = p.StandardOutput.ReadLine())
            if (line.StartsWith(StatsLine, StringComparison.Ordinal)) stats = line;
        p.WaitForExit();
        if (p.ExitCode != 0 || stats is null)
            throw new InvalidOperationException($"{scene}: exit {p.ExitCode}, no frame stats: {errors.Result}");
        Console.WriteLine($"// {scene}: {stats}");
        return stats;
    }
}
