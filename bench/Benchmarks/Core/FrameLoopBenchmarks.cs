using BenchmarkDotNet.Attributes;
using Quarl;

namespace Benchmarks.Core;

/// <summary>
/// The frame loop's own cost with 10,000 live components whose Update does nothing, beside a plain
/// loop making the same call on a list of the same components.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public const int Count = 10_000;

    public sealed class EmptyUpdate : Component
    {
        protected override void Update() { }
        /// <summary>The same call the engine makes: a non-virtual entry into the overridden Update.</summary>
        public void RunUpdate() => Update();
    }

    private HeadlessHost _host = null!;
    private List<EmptyUpdate> _components = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _components = new List<EmptyUpdate>(Count);
        for (int i = 0; i < Count; i++) _components.Add(new SceneObject("o" + i).AddComponent<EmptyUpdate>());
        _host.Step(3); // past Start
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop over a List, same call")]
    public void PlainLoop()
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++) list[i].RunUpdate();
    }

    [Benchmark(Description = "engine frame (all 12 stages)")]
    public void EngineFrame() => _host.Step();
}
