namespace Quarl;

/// <summary>Shaders by name: every shader loaded from a bundle, and any the renderer adds, so materials can name them.</summary>
public static class ShaderLibrary
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="shader"/> findable by its name (a later one of the same name replaces it).</summary>
    public static void Add(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_gate) s_byName[shader.Name] = shader;
    }

    /// <summary>The live shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        StandardShaders.EnsureRegistered();
        lock (s_gate) return s_byName.TryGetValue(name, out var s) && !s.IsDestroyed ? s : null;
    }

    internal static void Forget(Shader shader)
    {
        lock (s_gate)
        {
            if (s_byName.TryGetValue(shader.Name, out var s) && ReferenceEquals(s, shader)) s_byName.Remove(shader.Name);
        }
    }
}
