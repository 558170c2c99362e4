/*
 * Replaces the global RenderSystem.Device with a recording one for as long as a CharacterWorld
 * lives, and gives tests a host to step, a camera and the shared fixtures. Because the device is
 * global, worlds that overlap must be disposed in reverse order, or the wrong device is put back.
 * The fixture files are static and outlive each world.
 */
using System.Numerics;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;

namespace Quarl.Characters.Tests.Support;

/// <summary>A headless world with a recording render device and an orthographic camera looking at the origin.</summary>
internal sealed class CharacterWorld : IDisposable
{
    private readonly IRenderDevice? _previous;
    private static ModelFiles? s_face;
    private static SkeletonFiles? s_bird;

    public CharacterWorld(int width = 640, int height = 480, double frameTime = 1.0 / 60.0)
    {
        _previous = RenderSystem.Device;
        Host = new HeadlessHost(frameTime);
        Host.Backend.ScreenWidth = width;
        Host.Backend.ScreenHeight = height;
        Device = new RecordingRenderDevice(width, height);
        RenderSystem.Device = Device;
    }

    public HeadlessHost Host { get; }
    public RecordingRenderDevice Device { get; }

    /// <summary>The face model's files, built once per test run.</summary>
    public static ModelFiles FaceFiles => s_face ??= CharacterFixtures.FaceModel();

    public static SkeletonFiles BirdFiles => s_bird ??= CharacterFixtures.BirdSkeleton();

    /// <summary>
    /// The size is half the visible height, so 3 shows 6 world units from top to bottom.
    /// </summary>
    public Camera AddCamera(float orthographicSize = 3f, Vector3? position = null)
    {
        var go = new SceneObject("Camera");
        go.Transform.Position = position ?? new Vector3(0, 2.2f, -10);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = orthographicSize;
        return cam;
    }

    public CharacterModel AddFace(string name = "face") => CharacterModel.Create(ModelData.Load(FaceFiles), name);

    public void Dispose()
    {
        // The host is shut down while the recording device is still installed; only then does the
        // former device, which may be null, return.
        Host.Dispose();
        RenderSystem.Device = _previous;
    }
}
