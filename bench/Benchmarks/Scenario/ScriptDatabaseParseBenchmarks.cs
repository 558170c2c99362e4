using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>
/// Parsing a database of 400 scripts of 200 sections: on the calling thread against the batched parse
/// on worker threads, for batch counts 1 to 32. The batched runs are driven the way the game drives
/// them, by a headless frame loop, and report the main thread's longest frame and whether a
/// collection of any generation ran during it.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScriptDatabaseParseBenchmarks
{
    private ZNAScriptDatabase m_db = null!;
    private HeadlessHost? m_host;
    private double m_longestFrameMs;
    private readonly List<double> m_longest = new();
    private int m_longestWithCollection;
    private readonly List<double> m_longestPause = new();

    // 0 is the parse on the calling thread, the others the batched parse with that batch count.
    [Params(0, 1, 2, 4, 8, 16, 32)]
    public int BatchCount;

    [GlobalSetup]
    public void Setup()
    {
        var texts = ScriptCorpus.Generate(400, 200);
        m_db = new ZNAScriptDatabase
        {
            scripts = texts.Select((t, i) => new ZNAScriptRecord { id = 2000 + i, type = i % 3, textAsset = new TextAsset(t, "script_" + (2000 + i)) }).ToArray(),
        };
        m_host = new HeadlessHost();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host?.Dispose();
        if (m_longest.Count > 0)
            Console.WriteLine($"// longest main-thread frame, batch {BatchCount}: median {m_longest.Order().ElementAt(m_longest.Count / 2):F2} ms, max {m_longest.Max():F2} ms over {m_longest.Count} runs; " +
                $"a collection (any generation) ran during {m_longestWithCollection} of those frames; longest collection pause of a parse: median {m_longestPause.Order().ElementAt(m_longestPause.Count / 2):F2} ms, max {m_longestPause.Max():F2} ms");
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
        var done = false;
        m_db.DeserializeAllAsync(BatchCount, null, p => done = p >= 1f);
        m_longestFrameMs = 0;
        var sw = new Stopwatch();
        var collected = false;
        long firstGc = GC.GetGCMemoryInfo(GCKind.Any).Index;
        double longestPause = 0;
        while (!done)
        {
            // Gen-0 collections count too: every collection but a background one stops the main thread.
            var gcBefore = GC.CollectionCount(0);
            sw.Restart();
            m_host!.Step();
            var ms = sw.Elapsed.TotalMilliseconds;
            if (ms > m_longestFrameMs)
            {
                m_longestFrameMs = ms;
                collected = GC.CollectionCount(0) != gcBefore;
            }
            // Asked only after a collection: the answer is an allocation of its own.
            if (GC.CollectionCount(0) != gcBefore)
            {
                var last = GC.GetGCMemoryInfo(GCKind.Any);
                if (last.Index > firstGc && last.PauseDurations[0].TotalMilliseconds > longestPause) longestPause = last.PauseDurations[0].TotalMilliseconds;
            }
            if (!done) Thread.Yield();
        }
        m_longest.Add(m_longestFrameMs);
        m_longestPause.Add(longestPause);
        if (collected) m_longestWithCollection++;
        return m_longestFrameMs;
    }
}
