using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Raylib;

namespace Benchmarks.Rendering;

/// <summary>
/// One frame in the 1280x720 window of a screen camera over a stage-like scene (a full-screen backdrop and
/// 24 sprites), without an image effect, with a blur of radius 4 and with a colour grade through a material.
/// The frame ends by reading a pixel of the screen back, so the GPU work is in the time. Frames are not paced.
/// </summary>
[ShortRunJob]
public class CameraImageEffectBenchmarks
{
    public enum Effect { None, Blur, Colour }

    private RaylibHost _host = null!;
    private readonly Texture2D _probe = new(1, 1);

    [Params(Effect.None, Effect.Blur, Effect.Colour)]
    public Effect ImageEffect { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = RaylibHost.Start(1280, 720, "camera image effect benchmark");
        _host.Backend.SetTargetFrameRate(0);
        var cam = new SceneObject("stage camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 3.6f;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
        var backdrop = new Texture2D(64, 36);
        for (int y = 0; y < 36; y++)
            for (int x = 0; x < 64; x++) backdrop.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 7), 160, 255));
        backdrop.Apply();
        new SceneObject("backdrop").AddComponent<SpriteRenderer>().Sprite = Sprite.FromTexture(backdrop, new Vector2(0.5f, 0.5f), 5);
        var figure = new Texture2D(32, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 32; x++) figure.SetPixel(x, y, (x - 16) * (x - 16) + (y - 32) * (y - 32) / 4 < 200 ? new Color32(240, 220, 180, 255) : default);
        figure.Apply();
        for (int i = 0; i < 24; i++)
        {
            var o = new SceneObject("figure" + i);
            o.Transform.Position = new Vector3(-6 + (i % 12), i < 12 ? -1.5f : 1.5f, 0);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = Sprite.FromTexture(figure, new Vector2(0.5f, 0.5f), 32);
            r.SortingOrder = 1;
        }
        switch (ImageEffect)
        {
            case Effect.Blur:
                cam.SceneObject.AddComponent<BlurImageEffect>().Radius = 4;
                break;
            case Effect.Colour:
                var grade = new Material(new Shader("Bench/Moonlight", """
                    #version 330
                    in vec2 fragUv0;
                    uniform sampler2D _MainTex;
                    uniform vec4 _Tint;
                    out vec4 finalColor;
                    void main() { vec4 c = texture(_MainTex, fragUv0); finalColor = vec4(mix(c.rgb, vec3(dot(c.rgb, vec3(0.3, 0.59, 0.11))), 0.6) * _Tint.rgb, c.a); }
                    """), "moonlight");
                grade.SetVector("_Tint", new Vector4(0.55f, 0.65f, 1f, 1f));
                cam.SceneObject.AddComponent<MaterialImageEffect>().Material = grade;
                break;
        }
        for (int i = 0; i < 20; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "frame: screen camera, 1280x720")]
    public void Frame()
    {
        Engine.RunFrame();
        _host.Backend.RenderDevice.ReadPixels(new PixelRect(0, 0, 1, 1), _probe);
    }
}
