using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>
/// Reading 400 generated scripts of 200 sections each into the script model, beside a bare
/// Utf8JsonReader token pass over the same bytes with the reader's own options (the floor of any
/// reader of the format) and a plain JsonDocument.Parse.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
[MemoryDiagnoser]
public class ScriptReadBenchmarks
{
    private byte[][] m_scripts = [];

    [GlobalSetup]
    public void Setup()
    {
        m_scripts = ScriptCorpus.Generate(400, 200);
        var total = m_scripts.Sum(b => (long)b.Length);
        Console.WriteLine($"// corpus: {m_scripts.Length} scripts, {total} bytes ({total / 1048576.0:F1} MiB)");
        // The corpus is the writer's output, so reading a script and writing it again must give its
        // bytes back exactly; a reader that got faster by reading something else is no result.
        for (var i = 0; i < m_scripts.Length; i++)
        {
            var again = ZNAScript.DeserializeFromBytes(m_scripts[i])?.SerializeToUtf8();
            if (again is null || !again.AsSpan().SequenceEqual(m_scripts[i]))
                throw new InvalidOperationException($"script {i} of the corpus does not read back as written");
        }
    }

    private static readonly JsonReaderOptions s_readerOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = int.MaxValue,
    };

    [Benchmark(Baseline = true)]
    public long TokenPass()
    {
        long n = 0;
        foreach (var bytes in m_scripts)
        {
            var r = new Utf8JsonReader(bytes, s_readerOptions);
            while (r.Read()) n++;
        }
        return n;
    }

    [Benchmark]
    public int JsonDocumentParse()
    {
        var n = 0;
        foreach (var bytes in m_scripts)
        {
            using var doc = JsonDocument.Parse(bytes);
            n += doc.RootElement.GetArrayLengthOrZero();
        }
        return n;
    }

    [Benchmark]
    public int ReadIntoModel()
    {
        var n = 0;
        foreach (var bytes in m_scripts) n += ZNAScript.DeserializeFromBytes(bytes)!.TopLevelSectionLength;
        return n;
    }

    [Benchmark]
    public int ReadIntoModelAndValidate()
    {
        var n = 0;
        foreach (var bytes in m_scripts)
        {
            var script = ZNAScript.DeserializeFromBytes(bytes)!;
            script.Validate(null);
            n += script.TopLevelSectionLength;
        }
        return n;
    }
}

internal static class JsonElementExtensions
{
    public static int GetArrayLengthOrZero(this JsonElement root) =>
        root.TryGetProperty("sections", out var s) && s.ValueKind == JsonValueKind.Array ? s.GetArrayLength() : 0;
}
