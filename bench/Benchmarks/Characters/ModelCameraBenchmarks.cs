using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Raylib;
using Vuvuzod.Scenario.Characters;
using Vuvuzod.Scenario.Rendering;

namespace Benchmarks.Characters;

/// <summary>
/// One frame in the window with eight models on stage drawn through their render textures (the default size
/// for this machine), only one of them changing each frame (its brows move; the others stand still): every
/// model camera rendering every frame (the default) against the camera scheduler, which lets at most two
/// cameras render a frame and only for models that changed. The frame ends by reading a pixel back, so the GPU
/// work is in the time. Textures and cameras made during the measured frames are counted and printed.
/// </summary>
[ShortRunJob]
public class ModelCameraBenchmarks
{
    private RaylibHost _host = null!;
    private ZNACubismCtrl[] _models = [];
    private RenderTexture _screen = null!;
    private readonly Texture2D _probe = new(1, 1);
    private int _frame, _framesBefore, _texturesBefore, _camerasBefore;
    private long _rendersBefore;

    [Params(false, true)]
    public bool Scheduler { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = RaylibHost.Start(1280, 720, "model camera benchmark");
        Engine.Start(_host.Backend);
        RenderSystem.Device = _host.Backend.RenderDevice;
        ZNACubismRenderTextureCam.EnableCamScheduler = Scheduler;
        _screen = new RenderTexture(1280, 720, 24);
        var cam = new SceneObject("stage camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3.1f, -10);
        cam.OrthographicSize = 4.2f;
        cam.TargetTexture = _screen;
        var data = ModelData.Load(CharacterFixtures.FaceModel());
        _models = new ZNACubismCtrl[8];
        for (int i = 0; i < _models.Length; i++)
        {
            var m = ZNACubismModelFactory.Create(data, "face" + i);
            m.Transform.Position = new Vector3(-6.3f + i * 1.8f, 0, 0);
            m.Animator!.Enabled = false;
            m.GetComponent<AutoEyeBlinkInput>()!.Enabled = false;
            m.MainSortingOrder = i * 2;
            _models[i] = m;
        }
        for (int i = 0; i < 20; i++) Frame();
        _texturesBefore = ZNARenderHelper.CreatedRenderTextureCount;
        _camerasBefore = SceneObject.FindObjectsOfType<ZNACubismRenderTextureCam>(includeInactive: true).Length;
        _rendersBefore = RenderSystem.CameraRenders;
        _framesBefore = _frame;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int textures = ZNARenderHelper.CreatedRenderTextureCount - _texturesBefore;
        int cameras = SceneObject.FindObjectsOfType<ZNACubismRenderTextureCam>(includeInactive: true).Length - _camerasBefore;
        int frames = _frame - _framesBefore;
        // The stage camera renders once a frame; the rest are model cameras.
        double modelRenders = (double)(RenderSystem.CameraRenders - _rendersBefore) / Math.Max(1, frames) - 1;
        Console.WriteLine($"// scheduler {Scheduler}: over {frames} frames render textures made {textures}, model cameras made {cameras}, model camera renders a frame {modelRenders:0.00}");
        ZNACubismRenderTextureCam.EnableCamScheduler = false;
        _host.Dispose();
    }

    [Benchmark(Description = "frame: 8 models through render textures, 1 changing")]
    public void Frame()
    {
        var changing = _models[_frame % _models.Length];
        changing.GetParameter(CharacterFixtures.BrowY)!.Value = (_frame / _models.Length) % 2 == 0 ? 0.8f : -0.4f;
        _frame++;
        Engine.RunFrame();
        var device = _host.Backend.RenderDevice;
        device.SetTarget(_screen);
        device.ReadPixels(new PixelRect(0, 0, 1, 1), _probe);
        device.SetTarget(null);
    }
}
