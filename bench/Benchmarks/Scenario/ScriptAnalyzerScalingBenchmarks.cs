using BenchmarkDotNet.Attributes;
using Vuvuzod.Scenario.Script;

namespace Benchmarks.Scenario;

/// <summary>
/// Link validation of a chain of linked scripts (100 at 1x) and navigation over a route of sections
/// (100 at 1x), each at 1x, 10x and 100x: the cost per script and per section must stay flat.
/// Every script of the chain but the last does the same work; the chain is parsed in the setup, and
/// one analyzer validates and cleans it again and again, as the core player reuses its analyzer.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ScriptAnalyzerScalingBenchmarks
{
    private ZNAScriptDatabase m_chain = null!;
    private ZNAScriptAnalyzer m_validator = null!;
    private ZNAScriptAnalyzer m_route = null!;

    [Params(1, 10, 100)]
    public int Scale;

    [GlobalSetup]
    public void Setup()
    {
        var scripts = 100 * Scale;
        m_chain = Database(Enumerable.Range(1, scripts).Select(i => ChainScript(i, i == scripts)).ToArray());
        m_chain.DeserializeAll(null);
        m_validator = new ZNAScriptAnalyzer(1, m_chain.GetScript);
        var sections = 100 * Scale;
        var routeDb = Database([RouteScript(sections)]);
        m_route = new ZNAScriptAnalyzer(1, routeDb.GetScript);
        m_route.Analyze(null);
    }

    private static ZNAScriptDatabase Database(string[] texts) => new()
    {
        scripts = texts.Select((t, i) => new ZNAScriptRecord { id = i + 1, textAsset = new Quarl.TextAsset(t) }).ToArray(),
    };

    // Five sections with natural links, a jump to the next script and a direct link to it.
    private static string ChainScript(int id, bool last)
    {
        var next = last ? "" : $", \"linkedScriptIDs\": [{id + 1}], \"directLinks\": [{{\"scriptID\": {id + 1}, \"sectionID\": -1}}]";
        var sections = string.Join(",", Enumerable.Range(1, 5).Select(s =>
            s < 5 ? $"{{\"id\": {s}, \"next\": {{\"scriptID\": -1, \"sectionID\": {s + 1}}}}}"
            : last ? $"{{\"id\": {s}}}" : $"{{\"id\": {s}, \"next\": {{\"scriptID\": {id + 1}, \"sectionID\": -1}}}}"));
        return $"{{\"id\": {id}{next}, \"sections\": [{sections}]}}";
    }

    private static string RouteScript(int count)
    {
        var sections = string.Join(",", Enumerable.Range(1, count).Select(s =>
            s < count ? $"{{\"id\": {s}, \"next\": {{\"scriptID\": -1, \"sectionID\": {s + 1}}}}}" : $"{{\"id\": {s}}}"));
        return $"{{\"id\": 1, \"sections\": [{sections}]}}";
    }

    [Benchmark]
    public int ValidateLinkChain()
    {
        var a = m_validator;
        a.Analyze(null);
        var n = a.Scripts.Count;
        a.Cleanup();
        return n;
    }

    [Benchmark]
    public int NavigateRoute()
    {
        m_route.InitializeRoute(null);
        var s = m_route.HeadSection;
        var steps = 0;
        while (s is not null)
        {
            var branch = 0;
            s = m_route.GetNextSection(s, ref branch);
            steps++;
        }
        return steps;
    }
}
