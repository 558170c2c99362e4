/*
 * Lets callers address material properties by integer id as well as by name. Each id overload
 * turns its id into a name through Shader.PropertyName and hands over to the string overload, so
 * both forms work on the same entry. The bulk copy instead writes to _properties directly, and
 * therefore has to raise Version itself.
 */
using System.Numerics;

namespace Quarl;

public sealed partial class Material
{
    public bool HasProperty(int id) => HasProperty(Shader.PropertyName(id));
    public void SetFloat(int id, float value) => SetFloat(Shader.PropertyName(id), value);
    public void SetInt(int id, int value) => SetInt(Shader.PropertyName(id), value);
    public void SetColor(int id, Color value) => SetColor(Shader.PropertyName(id), value);
    public void SetVector(int id, Vector4 value) => SetVector(Shader.PropertyName(id), value);
    public void SetMatrix(int id, Matrix4x4 value) => SetMatrix(Shader.PropertyName(id), value);
    public void SetTexture(int id, Texture? value) => SetTexture(Shader.PropertyName(id), value);
    public float GetFloat(int id, float fallback = 0f) => GetFloat(Shader.PropertyName(id), fallback);
    public int GetInt(int id, int fallback = 0) => GetInt(Shader.PropertyName(id), fallback);
    public Color GetColor(int id) => GetColor(Shader.PropertyName(id));
    public Vector4 GetVector(int id) => GetVector(Shader.PropertyName(id));
    public Matrix4x4 GetMatrix(int id) => GetMatrix(Shader.PropertyName(id));
    public Texture? GetTexture(int id) => GetTexture(Shader.PropertyName(id));

    /// <summary>The tint most shaders read ("_Color"); white when unset.</summary>
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>The main image ("_MainTex"), or null.</summary>
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    /// <summary>Takes every property value of <paramref name="source"/>, replacing values of the same name; the shader stays.</summary>
    public void CopyPropertiesFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        // Copying a material onto itself would change no value, so it returns before Version is
        // raised.
        if (ReferenceEquals(source, this)) return;
        // Merges rather than replaces the whole set: with A=1, B=2 here and B=5 in the source, the
        // result is A=1, B=5.
        foreach (var p in source.Properties) _properties[p.Name] = p;
        // Goes up once per call, however many properties were taken, even none.
        Version++;
    }
}
