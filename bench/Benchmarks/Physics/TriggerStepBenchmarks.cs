/*
 * Times a physics step with moving triggers against a bare overlap test of rectangles. Setup
 * scatters the colliders, steps once and copies their bounds into an array. The baseline reads
 * only that snapshot, while the other benchmark moves the live objects and steps the host, so its
 * state carries over between invocations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Physics;

namespace Benchmarks.Physics;

/// <summary>
/// One fixed step of 500 2D colliders (100 moving trigger bodies among 400 still boxes and circles on a
/// 100 x 100 field), beside the cheapest all-pairs pass: every pair's precomputed world bounds compared
/// once, with no shapes, rules or callbacks.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TriggerStepBenchmarks
{
    private const int Count = 500, Movers = 100;
    private HeadlessHost _host = null!;
    private SceneObject[] _movers = null!;
    private Rect[] _bounds = null!;
    private float _phase;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameTime: 0.02);
        // The fixed seed gives every run the same layout.
        var random = new Random(7);
        _movers = new SceneObject[Movers];
        var colliders = new List<Collider2D>();
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("C" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 100f, random.NextSingle() * 100f, 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle() * MathF.PI);
            // Alternating by index gives 50 boxes and 50 circles among the movers, and 200 of each
            // among the rest.
            Collider2D c = i % 2 == 0 ? o.AddComponent<BoxCollider2D>() : o.AddComponent<CircleCollider2D>();
            colliders.Add(c);
            if (i < Movers)
            {
                c.IsTrigger = true;
                o.AddComponent<KinematicBody2D>();
                _movers[i] = o;
            }
        }
        _host.Step();
        _bounds = colliders.Select(c => c.Bounds).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int AllPairsBoundsOnly()
    {
        int hits = 0;
        var b = _bounds;
        // Starting j after i visits each pair once: 500 * 499 / 2 = 124,750 tests. The strict
        // comparisons leave out rectangles that only touch.
        for (int i = 0; i < b.Length; i++)
            for (int j = i + 1; j < b.Length; j++)
                if (b[i].X < b[j].X + b[j].Width && b[j].X < b[i].X + b[i].Width && b[i].Y < b[j].Y + b[j].Height && b[j].Y < b[i].Y + b[i].Height)
                    hits++;
        return hits;
    }

    [Benchmark]
    public int TriggerStepWithMovingBodies()
    {
        _phase += 0.02f;
        // A step of 0.05 units turning by 0.02 radians traces a circle of radius about 2.5 in some
        // 314 invocations, so movers stay near their starting places.
        var d = new Vector3(MathF.Cos(_phase), MathF.Sin(_phase), 0) * 0.05f;
        foreach (var m in _movers) m.Transform.Position += d;
        _host.Step();
        return Physics2D.ContactCount;
    }
}
