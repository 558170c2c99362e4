/*
 * Drives the UI stages by hand, so that a frame's cost can be split into rebuilding and drawing.
 * Setup installs the counting device, fills one canvas and steps the host twice, which keeps the
 * first builds out of the timing. The rows then touch all, one or none of the graphics and run the
 * layout stage, the draw stage or both. Scene and device live on between calls, so each call
 * starts from the state the previous one left.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.UI;

namespace Benchmarks.UI;

/// <summary>
/// One canvas of 2,000 images (on one sprite sheet) and 200 text labels: the CPU time of the UI's
/// part of a frame (layout, mesh rebuilds, batch merging, handing batches to the device) when nothing
/// changed and when one label changed, beside the baseline that rebuilds every graphic every frame.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class CanvasFrameBenchmarks
{
    public const int ImageCount = 2000;
    public const int LabelCount = 200;

    private HeadlessHost _host = null!;
    /// <summary>
    /// Its Draws counter is not reset between calls, so the rows that return it give a running
    /// total, not the draws of one frame.
    /// </summary>
    private DrawCountingDevice _device = null!;
    private Canvas _canvas = null!;
    private readonly List<Graphic> _graphics = new();
    private readonly List<Quarl.UI.Text> _labels = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _device = new DrawCountingDevice();
        UISystem.Device = _device;
        var font = SystemFonts.LoadDefaultCjkFont();
        var sheet = new Texture2D(256, 256, "sheet");
        // Sixteen 64-pixel cells fill the 256-pixel sheet in a 4 by 4 grid: i = 6 gives the cell
        // at (128, 64). One shared texture is what lets neighbouring images merge into a batch.
        var sprites = Enumerable.Range(0, 16).Select(i => new Sprite(sheet, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f), 100f, default, $"s{i}")).ToArray();

        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        _canvas = root.AddComponent<Canvas>();
        for (int i = 0; i < ImageCount; i++)
        {
            var go = new SceneObject("img" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            // Fifty images a row: the last, i = 1999, is placed at (1240, 678), within the
            // device's 1280 by 720.
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(24, 24), new Vector2(i % 50 * 25 + 15, i / 50 * 17 + 15));
            var img = go.AddComponent<Image>();
            img.Sprite = sprites[i % sprites.Length];
            _graphics.Add(img);
        }
        for (int i = 0; i < LabelCount; i++)
        {
            var go = new SceneObject("label" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            // Ten labels a row, over the same area as the images: i = 199 is placed at (1190,
            // 666).
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(120, 24), new Vector2(i % 10 * 125 + 65, i / 10 * 34 + 20));
            var t = go.AddComponent<Quarl.UI.Text>();
            t.Font = font;
            t.FontSize = 18;
            t.Value = $"标签 {i} <color=#ffcc00>得分</color>";
            _graphics.Add(t);
            _labels.Add(t);
        }
        _host.Step(2);
        // A graphic missing from the canvas would make the rows look cheaper than they are, so
        // setup stops unless all 2,200 are drawn.
        if (_canvas.DrawnGraphicCount != ImageCount + LabelCount) throw new InvalidOperationException($"canvas holds {_canvas.DrawnGraphicCount} graphics");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The device is static state of UISystem, so it is cleared here to keep this run's device
        // from outliving its host.
        UISystem.Device = null;
        _host.Dispose();
    }

    private void Frame()
    {
        // The layout stage comes first because it rebuilds the meshes and batches that drawing
        // hands to the device.
        UISystem.RunLayoutStage();
        UISystem.DrawOverlayCanvases(_device);
    }

    [Benchmark(Baseline = true, Description = "baseline: rebuild every graphic every frame")]
    public int FullRebuild()
    {
        // A label must redo its layout as well as its mesh, so it gets the heavier mark; an image
        // only needs new vertices.
        foreach (var g in _graphics)
            if (g is Quarl.UI.Text t) t.MarkLayoutStale(); else g.MarkVerticesDirty();
        _canvas.MarkOrderDirty();
        Frame();
        return _device.Draws;
    }

    [Benchmark(Description = "nothing changed")]
    public int NothingChanged()
    {
        Frame();
        return _device.Draws;
    }

    [Benchmark(Description = "nothing changed: rebuild step only")]
    public int NothingChangedRebuildOnly()
    {
        UISystem.RunLayoutStage();
        return UISystem.LastRebatchedCanvasCount;
    }

    [Benchmark(Description = "draw step only (batches to the device)")]
    public int DrawOnly()
    {
        // No layout stage runs in this row, so it relies on the batches left by the frames stepped
        // in Setup.
        UISystem.DrawOverlayCanvases(_device);
        return _device.Draws;
    }

    [Benchmark(Description = "one label changed: rebuild step only")]
    public int OneLabelChangedRebuildOnly()
    {
        _frame++;
        _labels[_frame % LabelCount].Value = (_frame & 1) == 0 ? "标签 变了 <b>一</b>" : "标签 又变了";
        // Stopping before the draw stage leaves the handing over of batches out of this row.
        UISystem.RunLayoutStage();
        return UISystem.LastRebuiltGraphicCount;
    }

    [Benchmark(Description = "one label changed")]
    public int OneLabelChanged()
    {
        _frame++;
        _labels[_frame % LabelCount].Value = (_frame & 1) == 0 ? "标签 变了 <b>一</b>" : "标签 又变了";
        Frame();
        return _device.Draws;
    }
}
