/*
 * Measures whole HeadlessHost frames, so the effect components' own updates count along with the
 * canvas work. BenchmarkDotNet runs Setup for each Kind, which builds the same grid of images and
 * gives each image that kind's component. Setup then steps a few frames before the timing and
 * checks that draws reach the device. Each call of Frame steps one frame, after writing new
 * outline sizes when Kind is OutlineChanging.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Benchmarks.UI;
using Quarl;
using Quarl.UI;
using Vuvuzod.Widgets;

namespace Benchmarks.Widgets;

/// <summary>
/// 200 images on one sprite sheet, a whole headless frame each (the effects' upkeep runs in late update,
/// the canvas rebuilds and hands its batches to a device that only reads them): the images alone, each
/// with an outline, each with an outline whose size changes every frame, and each with a moving-UV material.
/// </summary>
[ShortRunJob, MemoryDiagnoser]
public class EffectFrameBenchmarks
{
    public const int ImageCount = 200;

    public enum Effect { None, Outline, OutlineChanging, MovingUV }

    [Params(Effect.None, Effect.Outline, Effect.OutlineChanging, Effect.MovingUV)]
    public Effect Kind;

    private HeadlessHost _host = null!;
    private DrawCountingDevice _device = null!;
    private readonly List<ZNLUIGraphicOutline> _outlines = new();
    private int _frame;

    /// <summary>
    /// The outline terms are multiplied by 0.0, so the colour is texture times vertex colour,
    /// although all four outline uniforms are still read in the expression.
    /// </summary>
    private const string OutlineShader = """
        #version 330
        in vec4 fragColor;
        in vec2 fragUv0;
        uniform sampler2D _MainTex;
        uniform float _OutlineSize;
        uniform vec4 _OutlineColor;
        uniform float _SampleThreshold;
        uniform float _Smoothness;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragUv0) * fragColor + _OutlineColor * 0.0 * (_OutlineSize + _SampleThreshold + _Smoothness); }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _device = new DrawCountingDevice();
        UISystem.Device = _device;
        // Set before any outline component is added, so the shader is in place when the first one
        // is created.
        ZNLUIGraphicOutline.SetOutlineShader(new Shader("Bench/Outline", OutlineShader));
        var sheet = new Texture2D(256, 256, "sheet");
        var sprites = Enumerable.Range(0, 16).Select(i => new Sprite(sheet, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f), 100f, default, $"s{i}")).ToArray();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        for (int i = 0; i < ImageCount; i++)
        {
            var go = new SceneObject("img" + i);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            // Twenty images a row, 60 apart and 48 wide, leave gaps of 12 between neighbours; i =
            // 199 is placed at (1170, 570).
            rt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(48, 48), new Vector2(i % 20 * 60 + 30, i / 20 * 60 + 30));
            var img = go.AddComponent<Image>();
            img.Sprite = sprites[i % sprites.Length];
            // Effect.None has no case: its images stay bare and show what a frame costs without
            // any effect.
            switch (Kind)
            {
                case Effect.Outline or Effect.OutlineChanging:
                    // Both outline kinds get the same component; they differ only in Frame, which
                    // writes to this list for OutlineChanging alone.
                    _outlines.Add(go.AddComponent<ZNLUIGraphicOutline>());
                    break;
                case Effect.MovingUV:
                    go.AddComponent<ZNLUISpriteMovingUV>().m_image = img;
                    img.MarkMaterialDirty();
                    break;
            }
        }
        _host.Step(3);
        // Draws only grows, so one frame's share is the difference across a single step. No
        // outline size changes in this frame, even for OutlineChanging, because only Frame changes
        // sizes.
        int before = _device.Draws;
        _host.Step();
        if (_device.Draws == before) throw new InvalidOperationException("the canvas draws nothing");
        Console.WriteLine($"// {Kind}: {_device.Draws - before} draws a frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UISystem.Device = null;
        _host.Dispose();
    }

    [Benchmark(Description = "one frame")]
    public int Frame()
    {
        if (Kind == Effect.OutlineChanging)
        {
            _frame++;
            // The sizes run 3, 2, 3, 2, so each call sets a value unlike the previous one. A fixed
            // size would make every frame after the first the same as in the Outline case.
            float size = 2f + (_frame & 1);
            foreach (var o in _outlines) o.OutlineSize = size;
        }
        _host.Step();
        return _device.Draws;
    }
}
