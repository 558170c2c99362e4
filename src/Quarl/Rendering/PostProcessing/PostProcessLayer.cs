namespace Quarl;

/// <summary>
/// A camera image effect that runs the enabled effects of its profile over the camera's image, in the
/// profile's order. Without a profile or an enabled effect the image passes through unchanged.
/// </summary>
public sealed class PostProcessLayer : Component, ICameraImageEffect
{
    private readonly List<PostEffectSettings> _running = new();

    /// <summary>The profile applied; a destroyed profile counts as none.</summary>
    public PostProcessProfile? Profile { get => field is { IsDestroyed: false } p ? p : null; set; }

    public void OnRenderImage(Camera camera, RenderTexture source, RenderTexture destination)
    {
        _running.Clear();
        if (Profile is { } profile)
            foreach (var s in profile.Settings)
                if (s is { Enabled: true }) _running.Add(s);
        if (_running.Count == 0)
        {
            ImageOps.Blit(source, destination);
            return;
        }
        // Each effect reads the previous one's result; only the last writes the camera's destination.
        Texture from = source;
        RenderTexture? previous = null, current = null;
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                bool last = i == _running.Count - 1;
                current = last ? null : RenderTexture.GetTemporary(destination.Width, destination.Height);
                _running[i].Render(from, current ?? destination);
                if (previous is not null) RenderTexture.ReleaseTemporary(previous);
                previous = current;
                current = null;
                if (previous is not null) from = previous;
            }
        }
        finally
        {
            RenderTexture.ReleaseTemporary(previous);
            RenderTexture.ReleaseTemporary(current);
            _running.Clear();
        }
    }
}
