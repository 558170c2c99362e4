namespace Vuvuzod.Core;

/// <summary>A shader property set by name, with its resolved id and whether the material has it (-1: not looked up).</summary>
[Serializable]
public class ShaderProperty<T>
{
    public string name = "";
    public T value = default!;
    public int nameID = -1;
    public int shaderHasProperty = -1;

    public void Reset()
    {
        nameID = -1;
        shaderHasProperty = -1;
    }
}

[Serializable]
public sealed class FloatProperty : ShaderProperty<float>;

[Serializable]
public sealed class VectorProperty : ShaderProperty<System.Numerics.Vector4>;
