using BenchmarkDotNet.Attributes;
using Quarl.Tweening;

namespace Benchmarks.Animation;

/// <summary>
/// One frame of 5,000 running float tweens, beside a plain loop that eases and lerps the same 5,000
/// floats itself (the least any tween system must do).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TweenUpdateBenchmarks
{
    private const int Count = 5000;
    private const float Frame = 1f / 60f;
    private const float Duration = 2f;

    private TweenManager _manager = null!;
    private float[] _tweened = null!;
    private float[] _plain = null!;
    private float[] _plainElapsed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _manager = new TweenManager();
        _tweened = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            // Endless yoyo loops keep all 5,000 running however long the benchmark goes on.
            _manager.To(() => _tweened[index], v => _tweened[index] = v, 1f, Duration)
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopMode.Yoyo).SetDelay(i * 0.0001f);
        }
        _plain = new float[Count];
        _plainElapsed = new float[Count];
        for (int i = 0; i < 3; i++) _manager.Update(Frame, Frame);
    }

    [Benchmark(Baseline = true, Description = "plain loop: 5,000 eased lerps")]
    public void PlainLoop()
    {
        var values = _plain;
        var elapsed = _plainElapsed;
        for (int i = 0; i < values.Length; i++)
        {
            float e = elapsed[i] + Frame;
            if (e >= Duration) e -= Duration;
            elapsed[i] = e;
            values[i] = 0f + (1f - 0f) * EaseCurves.Evaluate(Ease.OutQuad, e / Duration);
        }
    }

    [Benchmark(Description = "tween manager: 5,000 tweens, one frame")]
    public void TweenManagerFrame() => _manager.Update(Frame, Frame);
}
