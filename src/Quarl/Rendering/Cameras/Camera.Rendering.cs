using System.Numerics;

namespace Quarl;

public sealed partial class Camera
{
    private readonly List<ICameraPreCullHandler> _preCull = new();
    private readonly List<ICameraPostRenderHandler> _postRender = new();
    private readonly List<ICameraImageEffect> _effects = new();
    private readonly List<Renderer> _visible = new();
    private readonly List<SpriteMask> _masks = new();
    private SortKey[] _sortKeys = [];

    private readonly record struct SortKey(Renderer Renderer, int Layer, int Order, float Depth, long Sequence)
    {
        public static readonly IComparer<SortKey> DrawingOrder = Comparer<SortKey>.Create(static (a, b) =>
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Depth.CompareTo(a.Depth); // farther first, so nearer draws over it
            if (c != 0) return c;
            return a.Sequence.CompareTo(b.Sequence);
        });
    }

    /// <summary>Renderers the last render of this camera drew, in drawing order (masks not included).</summary>
    public IReadOnlyList<Renderer> LastDrawn => _visible;

    /// <summary>Draws the camera now, whether or not it is enabled; does nothing without a render device.</summary>
    public void Render()
    {
        if (IsDestroyed || RenderSystem.Device is not { } device) return;
        RenderWith(device);
    }

    internal void RenderWith(IRenderDevice device)
    {
        ActiveHandlers(_preCull);
        foreach (var h in _preCull)
        {
            try { h.OnCameraPreCull(this); }
            catch (Exception e) { Report(e, "pre-cull handler"); }
        }
        if (PreCull is { } pre)
        {
            try { pre(this); }
            catch (Exception e) { Report(e, "pre-cull callback"); }
        }

        // A camera whose texture was destroyed draws nothing rather than spilling its image onto the screen.
        if (_targetTexture is { IsDestroyed: true }) return;
        var target = TargetTexture;
        var rect = PixelRect;
        if (rect.IsEmpty) return;
        ActiveHandlers(_effects);
        RenderTexture? image = _effects.Count > 0 ? RenderTexture.GetTemporary(rect.Width, rect.Height, 24) : null;

        if (image is not null)
        {
            device.SetTarget(image);
            // The effects chain starts from this camera's image alone, so its texture starts clear.
            device.Clear(ClearTargets.All, _clearMode == CameraClearMode.Color ? _backgroundColor : Color.Clear);
        }
        else
        {
            device.SetTarget(target);
            device.SetViewport(rect);
            switch (_clearMode)
            {
                case CameraClearMode.Color: device.Clear(ClearTargets.All, _backgroundColor); break;
                case CameraClearMode.DepthOnly: device.Clear(ClearTargets.Depth | ClearTargets.Stencil, _backgroundColor); break;
            }
        }
        device.SetViewProjection(WorldToCamera, Projection);

        Cull();
        var context = new RenderContext(device, this);
        if (_masks.Count > 0)
        {
            device.Clear(ClearTargets.Stencil, Color.Clear);
            foreach (var m in _masks)
            {
                try { m.DrawMask(context); }
                catch (Exception e) { Report(e, "sprite mask"); }
            }
        }
        // Each call is guarded in place: a closure per handler or renderer and a message per draw would be garbage every frame.
        foreach (var r in _visible)
        {
            r.NotifyWillRender(this);
            if (!r.IsActiveAndEnabled || !r.HasContent) continue;
            try { r.Draw(context); }
            catch (Exception e) { Report(e, $"renderer on {r.SceneObject.Name}"); }
        }
        RaiseAnyCameraDrawn(this, device);

        ActiveHandlers(_postRender);
        foreach (var h in _postRender)
        {
            try { h.OnCameraPostRender(this); }
            catch (Exception e) { Report(e, "post-render handler"); }
        }
        if (PostRender is { } post)
        {
            try { post(this); }
            catch (Exception e) { Report(e, "post-render callback"); }
        }

        if (image is not null) RunImageEffects(device, image, target, rect);
        device.Flush();
    }

    private void RunImageEffects(IRenderDevice device, RenderTexture image, RenderTexture? target, PixelRect rect)
    {
        var source = image;
        foreach (var effect in _effects)
        {
            var destination = RenderTexture.GetTemporary(rect.Width, rect.Height, 24);
            bool ok = true;
            try { effect.OnRenderImage(this, source, destination); }
            catch (Exception e) { Report(e, "image effect"); ok = false; }
            if (ok)
            {
                RenderTexture.ReleaseTemporary(source);
                source = destination;
            }
            else RenderTexture.ReleaseTemporary(destination);
        }
        if (target is not null && target.IsDestroyed) target = null;
        device.SetTarget(target);
        device.SetViewport(rect);
        device.SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        // A camera that clears its colour owns its viewport; one that does not draws its image over what is
        // there. The image was drawn onto transparent black with alpha blending, so its colours are premultiplied.
        var blend = _clearMode == CameraClearMode.Color ? BlendMode.Opaque : BlendMode.Premultiplied;
        device.DrawMesh(FullViewQuad, FullViewIndices, new DrawSettings { Texture = source, Blend = blend });
        RenderTexture.ReleaseTemporary(source);
    }

    private static readonly UIVertex[] FullViewQuad =
    [
        new(new Vector3(-1, -1, 0), new Color32(255, 255, 255, 255), new Vector2(0, 0)),
        new(new Vector3(1, -1, 0), new Color32(255, 255, 255, 255), new Vector2(1, 0)),
        new(new Vector3(1, 1, 0), new Color32(255, 255, 255, 255), new Vector2(1, 1)),
        new(new Vector3(-1, 1, 0), new Color32(255, 255, 255, 255), new Vector2(0, 1)),
    ];

    private static readonly int[] FullViewIndices = [0, 1, 2, 0, 2, 3];

    /// <summary>Picks the renderers this camera draws now and sorts them into drawing order.</summary>
    private void Cull()
    {
        _visible.Clear();
        _masks.Clear();
        var view = WorldToCamera;
        var viewProjection = view * Projection;
        bool boxCull = _orthographic;
        float halfW = _orthographicSize * Aspect, halfH = _orthographicSize;
        foreach (var r in Renderer.AllEnabled)
        {
            if (!r.IsActiveAndEnabled || !r.HasContent) continue;
            if (!_cullingMask.Contains(r.SceneObject.Layer)) continue;
            if (boxCull)
            {
                var b = r.Bounds.Transform(view);
                if (b.Max.X < -halfW || b.Min.X > halfW || b.Max.Y < -halfH || b.Min.Y > halfH || b.Max.Z < _nearClip || b.Min.Z > _farClip) continue;
            }
            else if (OutsideFrustum(r.Bounds, viewProjection)) continue;
            if (r is SpriteMask mask) _masks.Add(mask);
            else _visible.Add(r);
        }
        // Keys are computed once per renderer, then sorted without allocating.
        if (_sortKeys.Length < _visible.Count) _sortKeys = new SortKey[Math.Max(_visible.Count, _sortKeys.Length * 2)];
        for (int i = 0; i < _visible.Count; i++)
        {
            var r = _visible[i];
            _sortKeys[i] = new SortKey(r, r.SortingLayerValue, r.SortingOrder, Vector3.Transform(r.Bounds.Center, view).Z, r.Sequence);
        }
        Array.Sort(_sortKeys, 0, _visible.Count, SortKey.DrawingOrder);
        for (int i = 0; i < _visible.Count; i++) _visible[i] = _sortKeys[i].Renderer;
        Array.Clear(_sortKeys, 0, _visible.Count);
    }

    /// <summary>True when all eight corners of the box lie beyond one clip plane (so none of it can be seen).</summary>
    private static bool OutsideFrustum(Bounds box, Matrix4x4 viewProjection)
    {
        Span<int> outside = stackalloc int[6];
        var min = box.Min;
        var max = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(corner, viewProjection);
            if (c.X < -c.W) outside[0]++;
            if (c.X > c.W) outside[1]++;
            if (c.Y < -c.W) outside[2]++;
            if (c.Y > c.W) outside[3]++;
            if (c.Z < -c.W) outside[4]++;
            if (c.Z > c.W) outside[5]++;
        }
        foreach (int n in outside) if (n == 8) return true;
        return false;
    }

    // GetComponents appends: without the clear every render would run each handler and effect once more than the last.
    private void ActiveHandlers<T>(List<T> list) where T : class
    {
        list.Clear();
        SceneObject.GetComponents(list);
        list.RemoveAll(h => h is Component { IsActiveAndEnabled: false });
    }

    private void Report(Exception e, string what) => EngineLog.Exception(e, $"camera {SceneObject.Name}: {what}");
}
