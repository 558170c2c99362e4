using System.Numerics;

namespace Quarl;

/// <summary>
/// Property values that override a material's for one renderer, so many renderers can share one
/// material and still differ (each sprite its own texture, each quad its own mask). A renderer keeps
/// its own copy: <c>GetPropertyBlock(block)</c> copies out, <c>SetPropertyBlock(block)</c> copies in.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialProperty> _properties = new(StringComparer.Ordinal);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _properties.Count == 0;

    /// <summary>All values, in no particular order.</summary>
    public IEnumerable<MaterialProperty> Properties => _properties.Values;

    public bool HasProperty(string name) => _properties.ContainsKey(name);
    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));
    public bool TryGetProperty(string name, out MaterialProperty property) => _properties.TryGetValue(name, out property);

    public void SetFloat(string name, float value) => Set(name, MaterialPropertyKind.Float, vector: new Vector4(value, 0, 0, 0));
    public void SetInt(string name, int value) => Set(name, MaterialPropertyKind.Int, integer: value);
    public void SetColor(string name, Color value) => Set(name, MaterialPropertyKind.Color, vector: value);
    public void SetVector(string name, Vector4 value) => Set(name, MaterialPropertyKind.Vector, vector: value);
    public void SetMatrix(string name, Matrix4x4 value) => Set(name, MaterialPropertyKind.Matrix, matrix: value);
    public void SetTexture(string name, Texture? value) => Set(name, MaterialPropertyKind.Texture, texture: value);

    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
    public void SetInt(int id, int value) => SetInt(Shader.PropertyName(id), value);
    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);
    public void SetMatrix(int id, Matrix4x4 value) => SetMatrix(Shader.PropertyName(id), value);
    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);

    /// <summary>The float value (an int reads as its value); <paramref name="fallback"/> when absent.</summary>
    public float GetFloat(string name, float fallback = 0f) => _properties.TryGetValue(name, out var p)
        ? p.Kind == MaterialPropertyKind.Int ? p.Int : p.Float
        : fallback;

    public int GetInt(string name, int fallback = 0) => _properties.TryGetValue(name, out var p)
        ? p.Kind == MaterialPropertyKind.Int ? p.Int : (int)p.Float
        : fallback;

    public Color GetColor(string name) => _properties.TryGetValue(name, out var p) ? p.Color : Color.White;
    public Vector4 GetVector(string name) => _properties.TryGetValue(name, out var p) ? p.Vector : Vector4.Zero;
    public Matrix4x4 GetMatrix(string name) => _properties.TryGetValue(name, out var p) ? p.Matrix : Matrix4x4.Identity;
    public Texture? GetTexture(string name) => _properties.TryGetValue(name, out var p) && EngineObject.IsAlive(p.Texture) ? p.Texture : null;

    /// <summary>Removes every value.</summary>
    public void Clear()
    {
        if (_properties.Count == 0) return;
        _properties.Clear();
        Version++;
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _properties.Clear();
        foreach (var p in source._properties) _properties[p.Key] = p.Value;
        Version++;
    }

    private void Set(string name, MaterialPropertyKind kind, Vector4 vector = default, Matrix4x4 matrix = default, int integer = 0, Texture? texture = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _properties[name] = new MaterialProperty(name, kind, vector, kind == MaterialPropertyKind.Matrix ? matrix : default, integer, texture);
        Version++;
    }
}
