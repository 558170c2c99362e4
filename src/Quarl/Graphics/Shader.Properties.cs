using System.Text.RegularExpressions;

namespace Quarl;

public sealed partial class Shader
{
    private static readonly object s_idGate = new();
    private static readonly Dictionary<string, int> s_idsByName = new(StringComparer.Ordinal);
    private static readonly List<string> s_namesById = new();

    private Dictionary<string, string>? _uniforms;

    /// <summary>
    /// The number standing for a property name, the same for the whole run; setting and reading
    /// properties by number skips hashing the name on every call.
    /// </summary>
    public static int PropertyToId(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_idGate)
        {
            if (s_idsByName.TryGetValue(name, out int id)) return id;
            id = s_namesById.Count;
            s_namesById.Add(name);
            s_idsByName[name] = id;
            return id;
        }
    }

    /// <summary>The property name a number from <see cref="PropertyToId"/> stands for.</summary>
    public static string PropertyName(int id)
    {
        lock (s_idGate)
        {
            if ((uint)id >= (uint)s_namesById.Count) throw new ArgumentOutOfRangeException(nameof(id), $"no shader property has the id {id}");
            return s_namesById[id];
        }
    }

    /// <summary>The names of the uniforms the shader's stages declare (the properties its materials can feed).</summary>
    public IReadOnlyCollection<string> UniformNames => Uniforms.Keys;

    /// <summary>Whether a stage of the shader declares a uniform of that name.</summary>
    public bool DeclaresProperty(string name) => Uniforms.ContainsKey(name);

    /// <summary>The GLSL type of a declared uniform ("float", "vec4", "sampler2D", ...), or null.</summary>
    public string? UniformType(string name) => Uniforms.TryGetValue(name, out var t) ? t : null;

    private Dictionary<string, string> Uniforms => _uniforms ??= ParseUniforms(VertexSource, FragmentSource);

    // "uniform [precision] type name[, name2][[n]];" — enough of GLSL to know which properties a shader reads.
    // Interpreted: a few shader sources are read once each, and compiling the expression to IL cost
    // the window's first frame some 20 ms.
    private static readonly Regex s_uniform = new(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+([^;]+);");

    private static Dictionary<string, string> ParseUniforms(params string?[] sources)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var src in sources)
        {
            if (src is null) continue;
            foreach (Match m in s_uniform.Matches(StripComments(src)))
            {
                foreach (var part in m.Groups[2].Value.Split(','))
                {
                    var n = part.Trim();
                    int bracket = n.IndexOf('[');
                    if (bracket >= 0) n = n[..bracket].Trim();
                    if (n.Length > 0) names.TryAdd(n, m.Groups[1].Value);
                }
            }
        }
        return names;
    }

    private static string StripComments(string src) =>
        Regex.Replace(src, @"//[^\n]*|/\*.*?\*/", " ", RegexOptions.Singleline);
}
