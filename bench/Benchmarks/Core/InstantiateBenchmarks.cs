/*
 * Compares cloning a template with building the same two-object hierarchy by hand. Setup makes the
 * template once, and each benchmark then fills the shared _made array with Count roots and ends in
 * DestroyAll, so the cost of destruction is part of both figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;

namespace Benchmarks.Core;

/// <summary>
/// Cloning 10,000 objects from a template and destroying them again (per object), beside building
/// the same objects by hand and destroying them the same way.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    public const int Count = 10_000;

    public sealed class Enemy : Component
    {
        public int Health;
        public float Speed;
        public string Kind = "";
        public Vector3 Home;
        public Transform? Eye;
        public List<int> Drops = new();
        protected override void Awake() { }
    }

    private HeadlessHost _host = null!;
    private SceneObject _template = null!;
    /// <summary>
    /// Allocated once and overwritten by each invocation, so the array itself does not show in the
    /// measured allocations.
    /// </summary>
    private readonly SceneObject[] _made = new SceneObject[Count];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _template = SceneObject.CreateTemplate("enemy");
        var eye = SceneObject.CreateTemplate("eye");
        eye.Transform.SetParent(_template.Transform, false);
        var e = _template.AddComponent<Enemy>();
        e.Health = 10; e.Speed = 2.5f; e.Kind = "slime"; e.Home = new Vector3(1, 2, 3); e.Eye = eye.Transform;
        e.Drops.AddRange([1, 2, 3]);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count, Description = "by hand: new objects, fields set, destroyed")]
    public void ByHand()
    {
        for (int i = 0; i < Count; i++)
        {
            // These steps and values mirror the template made in Setup. Change both together, or
            // the two benchmarks no longer do the same work.
            var o = new SceneObject("enemy");
            var eye = new SceneObject("eye");
            eye.Transform.SetParent(o.Transform, false);
            var e = o.AddComponent<Enemy>();
            e.Health = 10; e.Speed = 2.5f; e.Kind = "slime"; e.Home = new Vector3(1, 2, 3); e.Eye = eye.Transform;
            // Replaces the empty list that the field initializer already made, whereas Setup fills
            // that first list.
            e.Drops = new List<int> { 1, 2, 3 };
            _made[i] = o;
        }
        DestroyAll();
    }

    [Benchmark(OperationsPerInvoke = Count, Description = "Instantiate from template, destroyed")]
    public void FromTemplate()
    {
        for (int i = 0; i < Count; i++) _made[i] = SceneObject.Instantiate(_template);
        DestroyAll();
    }

    private void DestroyAll()
    {
        // Destroy only queues the objects, so the step below has to stay inside the measured time.
        foreach (var o in _made) EngineObject.Destroy(o);
        _host.Step();   // deferred destruction runs at the end of the frame
    }
}
