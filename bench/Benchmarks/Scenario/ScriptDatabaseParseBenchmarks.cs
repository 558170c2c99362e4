using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>
/// Parsing a database of 400 scripts of 200 sections: on the calling thread against the batched parse
/// on worker threads, for batch counts 1 to 32. The batched runs are driven the way the game drives
/// them, by a headless frame loop, frames back to back (each from the end of the one before); each
/// parse reports the main thread's longest frame, the collections of each kind during it and their
/// total pause.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScriptDatabaseParseBenchmarks
{
    private ZNAScriptDatabase m_db = null!;
    private HeadlessHost? m_host;
    private readonly List<FramedParse.Run> m_runs = new();

    // 0 is the parse on the calling thread, the others the batched parse with that batch count.
    [Params(0, 1, 2, 4, 8, 16, 32)]
    public int BatchCount;

    // Collections held off for the whole parse and run at its end, or left to the runtime (the default).
    [Params(false, true)]
    public bool HoldCollections;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_db = FramedParse.LoadDatabase(m_host);
        FramedParse.HoldCollections(HoldCollections);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        FramedParse.Report($"batch {BatchCount}, frames back to back, collections {(HoldCollections ? "held off" : "as they come")}", m_runs);
    }

    [IterationSetup]
    public void Unload() => m_db.UnloadSerializedScripts();

    [Benchmark]
    public double Parse()
    {
        if (BatchCount == 0)
        {
            m_db.DeserializeAll(null);
            return 0;
        }
        var run = FramedParse.Parse(m_host!, m_db, BatchCount);
        m_runs.Add(run);
        return run.LongestFrameMs;
    }
}

/// <summary>
/// The batched parse as a player meets it: the headless frame loop paced at the game's 30 frames a
/// second, collections run in the waits between frames (as the window host runs them). A frame counts
/// from the time it was due to start to the end of its work, so a collection during its work or one
/// that held its start back counts in full; one that fell wholly into a wait does not.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class ScriptDatabaseParsePacedBenchmarks
{
    private ZNAScriptDatabase m_db = null!;
    private HeadlessHost? m_host;
    private readonly List<FramedParse.Run> m_runs = new();

    [Params(4, 8, 16, 32)]
    public int BatchCount;

    // Collections in the waits (the hosts' default) or left to the runtime.
    [Params(true, false)]
    public bool CollectInWait;

    // Collections held off for the whole parse and run at its end (the waits then run none during it).
    [Params(false, true)]
    public bool HoldCollections;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var pacer = m_host.PaceFrames(30);
        if (!CollectInWait) pacer.Collector = null;
        m_db = FramedParse.LoadDatabase(m_host);
        FramedParse.HoldCollections(HoldCollections);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        FramedParse.Report($"batch {BatchCount}, paced at 30 frames a second, collections {(HoldCollections ? "held off to the end" : CollectInWait ? "in the waits" : "left to the runtime")}", m_runs);
    }

    [IterationSetup]
    public void Unload() => m_db.UnloadSerializedScripts();

    [Benchmark]
    public double Parse()
    {
        var run = FramedParse.Parse(m_host!, m_db, BatchCount);
        m_runs.Add(run);
        return run.LongestFrameMs;
    }
}

/// <summary>One batched parse driven by a headless host's frames, measured from the main thread.</summary>
public static class FramedParse
{
    /// <summary>What one parse did: its time, its frames (as the host measures them) and the collections during it.</summary>
    public sealed record Run(double TotalMs, int Frames, double LongestFrameMs, double Percentile99Ms, int Gen0, int Gen1, int Gen2, int InWait, int SkippedForTime, double PauseMs);

    /// <summary>Whether parses hold collections off until they end (<see cref="ZNAScriptDatabase.CollectionHoldThreshold"/>).</summary>
    public static void HoldCollections(bool hold) => ZNAScriptDatabase.CollectionHoldThreshold = hold ? 0 : long.MaxValue;

    /// <summary>400 generated scripts of 200 sections, each record holding its script's UTF-8 text.</summary>
    public static ZNAScriptDatabase Database()
    {
        var texts = ScriptCorpus.Generate(400, 200);
        return new ZNAScriptDatabase
        {
            scripts = texts.Select((t, i) => new ZNAScriptRecord { id = 2000 + i, type = i % 3, textAsset = new TextAsset(t, "script_" + (2000 + i)) }).ToArray(),
        };
    }

    /// <summary>
    /// <see cref="Database"/> as a game comes to its first parse: the host runs the frames of the screen it
    /// is on while the texts arrive off the main thread, as a bundle's loads do (which starts the worker
    /// pool, as the program's start-up does): the bundle's bytes at once, then each text asset a copy of its
    /// part, as the text importer makes them. So the host's frame code has run, and a collector in its
    /// waits has seen the texts arrive, before the first parse begins.
    /// </summary>
    public static ZNAScriptDatabase LoadDatabase(HeadlessHost host)
    {
        host.Step(30);
        var loading = Task.Run(() => Import(Database()));
        while (!loading.IsCompleted)
        {
            host.Step();
            // Frames back to back would spin a core through the load.
            if (host.Pacer is null) Thread.Sleep(1);
        }
        host.Step(30);
        return loading.Result;
    }

    private static ZNAScriptDatabase Import(ZNAScriptDatabase authored)
    {
        var records = authored.scripts!;
        var bundle = new byte[records.Sum(r => (long)r!.textAsset!.Length)];
        int at = 0;
        foreach (var r in records)
        {
            r!.textAsset!.Data.Span.CopyTo(bundle.AsSpan(at));
            at += r.textAsset.Length;
        }
        at = 0;
        var imported = new ZNAScriptRecord[records.Length];
        for (int i = 0; i < records.Length; i++)
        {
            var text = records[i]!.textAsset!;
            imported[i] = new ZNAScriptRecord { id = records[i]!.id, type = records[i]!.type, textAsset = new TextAsset(bundle.AsSpan(at, text.Length).ToArray(), text.Name) };
            at += text.Length;
        }
        return new ZNAScriptDatabase { scripts = imported };
    }

    /// <summary>
    /// Parses <paramref name="db"/> with <paramref name="batchCount"/> and runs frames until it reports 1.
    /// Paced hosts give each frame's lateness against its due start; unpaced ones each frame's time.
    /// </summary>
    public static Run Parse(HeadlessHost host, ZNAScriptDatabase db, int batchCount, Action<int, double, int, int>? onFrame = null)
    {
        var pacer = host.Pacer;
        // Frames back to back run by the hundred thousand: their times go into one buffer made once, so
        // that what the parse allocates is not the measurement's.
        var frames = s_frames;
        int count = 0;
        void Add(double ms)
        {
            if (count < frames.Length) frames[count] = ms;
            else frames[^1] = Math.Max(frames[^1], ms);
            count++;
        }
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        int inWait = pacer?.Collector?.CollectionsRun ?? 0, skipped = pacer?.Collector?.SkippedForTime ?? 0;
        var pauseBefore = GC.GetTotalPauseDuration();
        var done = false;
        long start = Stopwatch.GetTimestamp();
        // The parse starts in the first frame's work, as the game starts it; the time spent between
        // parses is no frame's.
        pacer?.Restart();
        Engine.MainThread.Post(() => db.DeserializeAllAsync(batchCount, null, p => done = p >= 1f));
        long lastEnd = start;
        while (!done)
        {
            if (pacer is not null)
            {
                // Told per frame (when asked): its lateness, the collections of any kind since the frame
                // before, and how many of them ran in its wait.
                int gcBefore = GC.CollectionCount(0), waitBefore = pacer.Collector?.CollectionsRun ?? 0;
                host.Step();
                double late = pacer.LastFrameLatency * 1000;
                Add(late);
                onFrame?.Invoke(count - 1, late, GC.CollectionCount(0) - gcBefore, (pacer.Collector?.CollectionsRun ?? 0) - waitBefore);
                continue;
            }
            // Back to back a frame runs from the end of the one before (the yield between them included),
            // so a collection that stops this thread between two frames counts in the next.
            host.Step();
            long frameEnd = Stopwatch.GetTimestamp();
            Add(Stopwatch.GetElapsedTime(lastEnd, frameEnd).TotalMilliseconds);
            lastEnd = frameEnd;
            if (!done) Thread.Yield();
        }
        double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        int d0 = GC.CollectionCount(0) - g0, d1 = GC.CollectionCount(1) - g1, d2 = GC.CollectionCount(2) - g2;
        var pause = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        // Past the buffer's end only the longest frame is kept, in its last slot. Sorted where they are.
        int kept = Math.Min(count, frames.Length);
        Array.Sort(frames, 0, kept);
        double longest = kept == 0 ? 0 : frames[kept - 1];
        double p99 = kept == 0 ? 0 : frames[Math.Clamp((int)Math.Ceiling(0.99 * kept), 1, kept) - 1];
        return new Run(total, count, longest, p99, d0 - d1, d1 - d2, d2,
            (pacer?.Collector?.CollectionsRun ?? 0) - inWait, (pacer?.Collector?.SkippedForTime ?? 0) - skipped,
            pause);
    }

    private static readonly double[] s_frames = new double[1 << 20];

    /// <summary>One line per case: the frames of every parse, its collections by kind and the load of the machine.</summary>
    public static void Report(string label, IReadOnlyList<Run> runs)
    {
        if (runs.Count == 0) return;
        var inv = CultureInfo.InvariantCulture;
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        Console.WriteLine(string.Format(inv, "// {0} (load average {1}, {2} cores, server collector {3}):", label, load, Environment.ProcessorCount, System.Runtime.GCSettings.IsServerGC));
        foreach (var r in runs) Console.WriteLine(Describe(r));
    }

    public static string Describe(Run r) => string.Format(CultureInfo.InvariantCulture,
        "//   parse {0:F0} ms over {1} frames: longest frame {2:F2} ms, 99th percentile {3:F2} ms; collections gen0 {4}, gen1 {5}, gen2 {6} ({7} of them in waits, {8} skipped for time), paused {9:F0} ms",
        r.TotalMs, r.Frames, r.LongestFrameMs, r.Percentile99Ms, r.Gen0, r.Gen1, r.Gen2, r.InWait, r.SkippedForTime, r.PauseMs);
}
