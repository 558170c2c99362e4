using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Presentation;
using TextParagraph = Benchmarks.Text.CjkParagraph;

namespace Benchmarks.Scenario;

/// <summary>
/// One frame of a 2,000-character rich paragraph typing at 60 frames a second: the reveal step and the
/// mesh build that applies the band (per-character alpha over the kept layout), beside a text whose mesh
/// is laid out again every frame and a text whose kept layout is only copied into the mesh.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class TypewriterBenchmarks
{
    private const float Frame = 1f / 60f;
    private HeadlessHost _host = null!;
    private ZNAText _typing = null!;
    private Quarl.UI.Text _relaid = null!;
    private Quarl.UI.Text _copied = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Frame);
        var font = SystemFonts.LoadDefaultCjkFont();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        _typing = Make<ZNAText>(canvas, font);
        _relaid = Make<Quarl.UI.Text>(canvas, font);
        _copied = Make<Quarl.UI.Text>(canvas, font);
        _typing.PauseFadeIn = true;
        _typing.text = TextParagraph.Rich;
        _typing.AddPauseFlag(700, 0.5f);
        _typing.AddPauseFlag(1400, 0.5f);
        _typing.RebuildIfDirty();
        if (_typing.RenderedTextLength != 2000) throw new InvalidOperationException("the paragraph must draw 2,000 characters");
        _relaid.RebuildIfDirty();
        _copied.RebuildIfDirty();
        // Warm: a few hundred frames into the reveal, so the band is in the middle of the text.
        for (int i = 0; i < 600; i++) TypingFrame();
    }

    private static T Make<T>(SceneObject canvas, Font font) where T : Quarl.UI.Text
    {
        var obj = new SceneObject(typeof(T).Name);
        var rt = obj.AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 1), new Vector2(960, 4000), Vector2.Zero);
        var t = obj.AddComponent<T>();
        t.Font = font;
        t.FontSize = 24;
        t.VerticalOverflow = VerticalOverflow.Overflow;
        t.Value = TextParagraph.Rich;
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "mesh laid out again every frame")]
    public int RelayoutFrame()
    {
        _relaid.MarkLayoutStale();
        _relaid.RebuildIfDirty();
        return _relaid.Mesh.VertexCount;
    }

    [Benchmark(Description = "kept layout copied into the mesh every frame")]
    public int CopyFrame()
    {
        _copied.MarkVerticesDirty();
        _copied.RebuildIfDirty();
        return _copied.Mesh.VertexCount;
    }

    [Benchmark(Description = "typewriter frame: reveal step and band applied")]
    public int TypingFrame()
    {
        if (_typing.UpdateFadeIn(Frame)) _typing.PrepareFadeIn();
        _typing.RebuildIfDirty();
        return _typing.Mesh.VertexCount;
    }
}
