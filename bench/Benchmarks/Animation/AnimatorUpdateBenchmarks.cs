/*
 * Measures what the animator layer costs over bare curve evaluation. Setup builds 200 character
 * hierarchies that share one controller and clip, and keeps the two curves so the baseline can
 * call them without an animator. Both benchmarks advance by the same fixed frame and end up
 * writing to the same BenchPose array, so their times can be compared. Setup has to run first, as
 * it fills the arrays and the clip length that both loops read.
 */
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Animation;

namespace Benchmarks.Animation;

/// <summary>Two numbers for an animator to drive.</summary>
public sealed class BenchPose : Component
{
    public float Height { get; set; }
    public float Opacity { get; set; }
}

/// <summary>
/// One frame of 200 animators playing a looping clip with two curves each, beside evaluating the same
/// 400 curves directly and writing the results into the same components.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AnimatorUpdateBenchmarks
{
    private const int Count = 200;
    private const float Frame = 1f / 60f;

    private HeadlessHost _host = null!;
    private Animator[] _animators = null!;
    private BenchPose[] _poses = null!;
    private AnimationCurve _height = null!, _opacity = null!;
    private float _length;
    private float _time;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _height = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.2f), new Keyframe(2f, 0f));
        _opacity = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.3f), new Keyframe(2f, 1f));
        var clip = new AnimationClip("bob") { Length = 2f, IsLooping = true }
            .AddCurve(new ClipCurve("Body", nameof(BenchPose), nameof(BenchPose.Height), _height))
            .AddCurve(new ClipCurve("Body", nameof(BenchPose), nameof(BenchPose.Opacity), _opacity));
        _length = clip.Length;
        var controller = new AnimatorController("bench").AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Bob", clip)));
        _animators = new Animator[Count];
        _poses = new BenchPose[Count];
        for (int i = 0; i < Count; i++)
        {
            var root = new SceneObject("Character" + i);
            // The child's name is the path given to both curves above, so renaming one without the
            // other would leave the clip without its target.
            var body = new SceneObject("Body");
            body.Transform.SetParent(root.Transform);
            _poses[i] = body.AddComponent<BenchPose>();
            var animator = root.AddComponent<Animator>();
            animator.Enabled = false;            // driven by hand below, not by the host's frames
            animator.Controller = controller;
            // Starts each animator 0.01 s after the one before, so they sample different points of
            // the clip; CurvesDirectly applies the same offset.
            animator.Update(i * 0.01f);
            _animators[i] = animator;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "400 curves evaluated directly")]
    public void CurvesDirectly()
    {
        _time += Frame;
        for (int i = 0; i < _poses.Length; i++)
        {
            float t = _time + i * 0.01f;
            // Wraps the time into the clip by dropping whole loops: with a length of 2, t = 2.5
            // gives floor(1.25) * 2 = 2, leaving 0.5.
            t -= MathF.Floor(t / _length) * _length;
            var p = _poses[i];
            p.Height = _height.Evaluate(t);
            p.Opacity = _opacity.Evaluate(t);
        }
    }

    [Benchmark(Description = "200 animators, two curves each, one frame")]
    public void Animators()
    {
        var animators = _animators;
        for (int i = 0; i < animators.Length; i++) animators[i].Update(Frame);
    }
}
