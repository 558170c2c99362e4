/*
 * Gives tests a world they can draw in and inspect afterwards: the constructor swaps the global
 * render device for one that records draws, helpers add cameras and sprites, and DrawnNames maps
 * recorded draws back to object names. The device and the sorting layers are process-wide, so a
 * test holds the world in a using, and Dispose puts the earlier device back and leaves only the
 * default layer.
 */
using System.Numerics;
using Quarl;

namespace Quarl.Tests.Rendering;

/// <summary>A headless world with a recording render device, for camera and renderer tests.</summary>
internal sealed class RenderWorld : IDisposable
{
    private readonly IRenderDevice? _previous;

    public RenderWorld(int width = 800, int height = 600)
    {
        _previous = RenderSystem.Device;
        Host = new HeadlessHost();
        Device = new RecordingRenderDevice(width, height);
        RenderSystem.Device = Device;
    }

    public HeadlessHost Host { get; }
    public RecordingRenderDevice Device { get; }

    public Camera AddCamera(string name = "Camera", float depth = 0, Vector3? position = null)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    public static Sprite MakeSprite(int w = 100, int h = 50, float ppu = 100, Vector2? pivot = null) =>
        Sprite.FromTexture(new Texture2D(w, h), pivot ?? new Vector2(0.5f, 0.5f), ppu);

    public SpriteRenderer AddSprite(string name, Vector3 position, int order = 0, string layer = "Default", int objectLayer = 0)
    {
        var go = new SceneObject(name) { Layer = objectLayer };
        go.Transform.Position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        // A new texture per sprite is what lets DrawnNames tell renderers apart.
        sr.Sprite = MakeSprite();
        sr.SortingOrder = order;
        sr.SortingLayerName = layer;
        return sr;
    }

    /// <summary>Names of the objects whose renderers were drawn, in order, read back from the recorded draws.</summary>
    public List<string> DrawnNames(IEnumerable<Renderer> candidates)
    {
        // Keyed by texture, so two candidates sharing one would make ToDictionary throw.
        var byTexture = candidates.Where(r => r is SpriteRenderer).ToDictionary(r => (Texture)((SpriteRenderer)r).Sprite!.Texture!, r => r.SceneObject.Name);
        return Device.Draws.Where(d => d.MainTexture is not null && byTexture.ContainsKey(d.MainTexture)).Select(d => byTexture[d.MainTexture!]).ToList();
    }

    public void Dispose()
    {
        // The host is torn down while the recording device is still installed.
        Host.Dispose();
        RenderSystem.Device = _previous;
        SortingLayers.Define(SortingLayers.DefaultName);
    }
}
