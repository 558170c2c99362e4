using System.Text.RegularExpressions;

namespace Quarl;

/// <summary>
/// The checks every render device makes before it uses a shader, so a missing or plainly broken
/// shader is refused the same way with or without a GPU (the GPU's compiler may refuse more).
/// </summary>
public static class ShaderSourceCheck
{
    private static readonly Regex s_version = new(@"^\s*#version\s+(\d+)(\s+\w+)?\s*$", RegexOptions.Multiline);
    private static readonly Regex s_main = new(@"\bvoid\s+main\s*\(\s*(void)?\s*\)");

    /// <summary>Why <paramref name="shader"/> cannot be used, or null when it passes.</summary>
    public static string? FindProblem(Shader? shader)
    {
        if (shader is null) return "is missing";
        if (shader.IsDestroyed) return "was destroyed";
        return FindProblem(shader.FragmentSource, "fragment") ?? (shader.VertexSource is { } vs ? FindProblem(vs, "vertex") : null);
    }

    /// <summary>Why one stage's source cannot be used, or null.</summary>
    public static string? FindProblem(string source, string stage)
    {
        string code = Regex.Replace(source, @"//[^\n]*|/\*.*?\*/", " ", RegexOptions.Singleline);
        var version = s_version.Match(code);
        if (version.Success && version.Groups[1].Value != "330")
            return $"has a {stage} stage for GLSL {version.Groups[1].Value}; shaders here are GLSL 330";
        if (!s_main.IsMatch(code)) return $"has no main function in its {stage} stage";
        int braces = 0, parens = 0;
        foreach (char c in code)
        {
            switch (c)
            {
                case '{': braces++; break;
                case '}': braces--; break;
                case '(': parens++; break;
                case ')': parens--; break;
            }
            if (braces < 0 || parens < 0) break;
        }
        if (braces != 0) return $"has unbalanced braces in its {stage} stage";
        if (parens != 0) return $"has unbalanced parentheses in its {stage} stage";
        return null;
    }

    /// <summary>The source as handed to the GPU: the "#version 330" line first (added when missing), then <paramref name="defines"/>.</summary>
    public static string Prepare(string source, IEnumerable<string>? defines = null)
    {
        var version = s_version.Match(source);
        string body = version.Success ? source.Remove(version.Index, version.Length) : source;
        var sb = new System.Text.StringBuilder("#version 330\n");
        if (defines is not null) foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        // Keep line numbers of compiler messages close to the file's by not adding more lines than needed.
        sb.Append(body);
        return sb.ToString();
    }
}
