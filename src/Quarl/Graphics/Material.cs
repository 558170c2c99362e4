using System.Numerics;

namespace Quarl;

/// <summary>
/// A shader and the values of its properties by name: floats, ints, colours, vectors, matrices and
/// textures. <see cref="Version"/> changes with every write so the renderer knows when to re-upload.
/// </summary>
public sealed partial class Material : EngineObject
{
    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);

    public Material(Shader shader, string? name = null) : base(name ?? shader?.Name)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
    }

    /// <summary>A copy of <paramref name="source"/>: same shader, same property values.</summary>
    public Material(Material source) : base(source?.Name)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        _blend = source._blend;
        foreach (var p in source._properties) _properties[p.Key] = p.Value;
    }

    public Shader Shader
    {
        get;
        set { field = value ?? throw new ArgumentNullException(nameof(value)); Version++; }
    }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>All property values, in no particular order.</summary>
    public IEnumerable<MaterialProperty> Properties => _properties.Values;

    /// <summary>Whether the property is set on this material or declared as a uniform by its shader.</summary>
    public bool HasProperty(string name) => _properties.ContainsKey(name) || Shader.DeclaresProperty(name);

    public bool TryGetProperty(string name, out MaterialProperty property) => _properties.TryGetValue(name, out property);

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, vector: new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => Set(name, MaterialPropertyKind.Int, integer: value);
    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color, vector: value);
    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, vector: value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, MaterialPropertyKind.Matrix, matrix: value);
    public void SetTexture(string name, Texture? value) => Set(name, MaterialPropertyKind.Texture, texture: value);

    /// <summary>The float value; an int property reads as its value; <paramref name="fallback"/> when absent.</summary>
    public float GetFloat(string name, float fallback = 0f) => _properties.TryGetValue(name, out var p)
        ? p.Kind == MaterialPropertyKind.Int ? p.Int : p.Float
        : fallback;

    /// <summary>The int value; a float property reads truncated; <paramref name="fallback"/> when absent.</summary>
    public int GetInt(string name, int fallback = 0) => _properties.TryGetValue(name, out var p)
        ? p.Kind == MaterialPropertyKind.Int ? p.Int : (int)p.Float
        : fallback;

    public Color GetColor(string name) => _properties.TryGetValue(name, out var p) ? p.Color : Color.White;
    public Vector4 GetVector(string name) => _properties.TryGetValue(name, out var p) ? p.Vector : Vector4.Zero;
    public Matrix4x4 GetMatrix(string name) => _properties.TryGetValue(name, out var p) ? p.Matrix : Matrix4x4.Identity;

    /// <summary>The texture value; null when absent, unset or destroyed.</summary>
    public Texture? GetTexture(string name) => _properties.TryGetValue(name, out var p) && IsAlive(p.Texture) ? p.Texture : null;

    /// <summary>Removes a property; answers whether it was there.</summary>
    public bool ClearProperty(string name)
    {
        if (!_properties.Remove(name)) return false;
        Version++;
        return true;
    }

    private void Set(string name, MaterialPropertyKind kind, Vector4 vector = default, Matrix4x4 matrix = default, int integer = 0, Texture? texture = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _properties[name] = new MaterialProperty(name, kind, vector, kind == MaterialPropertyKind.Matrix ? matrix : default, integer, texture);
        Version++;
    }
}
