namespace Quarl;

/// <summary>
/// A GLSL 330 program as text: a fragment stage and, optionally, a vertex stage (without one the back end
/// uses its default vertex stage). The back end compiles it when first used; <see cref="GpuResource"/> holds that.
/// </summary>
public sealed partial class Shader : EngineObject
{
    public Shader(string shaderName, string fragmentSource, string? vertexSource = null) : base(shaderName)
    {
        ArgumentException.ThrowIfNullOrEmpty(shaderName);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        FragmentSource = fragmentSource;
        VertexSource = string.IsNullOrWhiteSpace(vertexSource) ? null : vertexSource;
    }

    /// <summary>The fragment stage's GLSL source.</summary>
    public string FragmentSource { get; }

    /// <summary>The vertex stage's GLSL source, or null for the back end's default one.</summary>
    public string? VertexSource { get; }

    /// <summary>The back end's compiled program, made when first used.</summary>
    public IDisposable? GpuResource { get; set; }

    /// <summary>
    /// Splits a shader file: lines "//#vertex" and "//#fragment" start the stages, "//#name X" names the
    /// shader; a file without stage lines is all fragment stage.
    /// </summary>
    public static Shader Parse(string text, string fallbackName)
    {
        string? name = null;
        var vertex = new System.Text.StringBuilder();
        var fragment = new System.Text.StringBuilder();
        System.Text.StringBuilder? current = null;
        bool sawStage = false;
        foreach (var raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            string t = line.Trim();
            if (t.StartsWith("//#name ", StringComparison.Ordinal)) { name = t[8..].Trim(); continue; }
            if (t == "//#vertex") { current = vertex; sawStage = true; continue; }
            if (t == "//#fragment") { current = fragment; sawStage = true; continue; }
            (current ?? (sawStage ? null : fragment))?.Append(line).Append('\n');
        }
        string fs = fragment.ToString();
        if (!fs.Contains("main", StringComparison.Ordinal)) throw new FormatException("the shader has no fragment stage with a main function");
        return new Shader(string.IsNullOrEmpty(name) ? fallbackName : name, fs, vertex.Length > 0 ? vertex.ToString() : null);
    }

    protected override void OnMarkedDestroyed()
    {
        ShaderLibrary.Forget(this);
        GpuResource?.Dispose();
        GpuResource = null;
    }
}
