namespace Quarl;

/// <summary>
/// The render device of the running program (set by the host: the raylib window or a recording
/// device in tests) and rendering's error channel.
/// </summary>
public static class RenderSystem
{
    /// <summary>The device cameras and canvases draw through; null when nothing can be drawn.</summary>
    public static IRenderDevice? Device { get; set; }

    /// <summary>Raised with every rendering error line (already tagged "[Render]").</summary>
    public static event Action<string>? ErrorReported;

    internal static void RaiseError(string line)
    {
        EngineLog.Error(line);
        ErrorReported?.Invoke(line);
    }
}
