using BenchmarkDotNet.Attributes;
using Quarl;

namespace Benchmarks.Audio;

/// <summary>
/// One headless frame with 200 playing, looping sources routed through two nested mixer groups, beside
/// a plain loop that only advances and wraps 200 play positions, and a 1,024-frame output-level read
/// (what lip movement does each frame for the voice).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class AudioFrameBenchmarks
{
    private HeadlessHost _busy = null!;
    private AudioSource _voice = null!;
    private readonly double[] _positions = new double[200];

    private static AudioClip Tone()
    {
        var samples = new float[44100];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.0627f) * 0.3f;
        return new AudioClip("tone", 1, 44100, samples);
    }

    [GlobalSetup]
    public void Setup()
    {
        _busy = new HeadlessHost();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Voice", mixer.AddGroup("Sound"));
        var clip = Tone();
        for (int i = 0; i < 200; i++)
        {
            var s = new SceneObject("Speaker" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            s.OutputGroup = group;
            s.Play();
            _voice = s;
        }
        _busy.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _busy.Dispose();

    [Benchmark(Baseline = true)]
    public double PlainPositionLoop()
    {
        var p = _positions;
        for (int i = 0; i < p.Length; i++)
        {
            p[i] += (1.0 / 60.0) * 44100;
            if (p[i] >= 44100) p[i] %= 44100;
        }
        return p[0];
    }

    [Benchmark]
    public void FrameWithTwoHundredSources() => _busy.Step();

    [Benchmark]
    public float OutputLevelRead() => _voice.GetOutputLevel(1024);
}
