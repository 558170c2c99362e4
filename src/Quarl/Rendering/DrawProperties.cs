using System.Numerics;

namespace Quarl;

/// <summary>
/// Where a draw's uniform values come from: the renderer's property block first, then (for "_MainTex")
/// the draw's texture, then the material. Both render devices resolve through here so they agree.
/// </summary>
public static class DrawProperties
{
    /// <summary>The value of <paramref name="name"/> for a draw, or false when nothing sets it.</summary>
    public static bool TryResolve(string name, Material material, MaterialPropertyBlock? block, Texture? texture, out MaterialProperty property)
    {
        name = Canonical(name);
        if (block is not null && block.TryGetProperty(name, out property)) return true;
        if (texture is not null && name == "_MainTex")
        {
            property = new MaterialProperty(name, MaterialPropertyKind.Texture, default, default, 0, texture);
            return true;
        }
        return material.TryGetProperty(name, out property);
    }

    /// <summary>The property a uniform name stands for: raylib's default names map onto ours.</summary>
    public static string Canonical(string uniformName) => uniformName switch
    {
        "texture0" => "_MainTex",
        "colDiffuse" => "_Color",
        _ => uniformName,
    };

    /// <summary>The texture bound as "_MainTex" for a draw (null: none, sampled as white).</summary>
    public static Texture? MainTexture(Material material, MaterialPropertyBlock? block, Texture? texture) =>
        TryResolve("_MainTex", material, block, texture, out var p) && p.Kind == MaterialPropertyKind.Texture && EngineObject.IsAlive(p.Texture) ? p.Texture : null;

    /// <summary>Every value the draw's shader can see: the material's, overlaid by the texture and the block.</summary>
    public static Dictionary<string, MaterialProperty> Snapshot(Material material, MaterialPropertyBlock? block, Texture? texture)
    {
        var all = new Dictionary<string, MaterialProperty>(StringComparer.Ordinal);
        foreach (var p in material.Properties) all[p.Name] = p;
        if (texture is not null) all["_MainTex"] = new MaterialProperty("_MainTex", MaterialPropertyKind.Texture, default, default, 0, texture);
        if (block is not null) foreach (var p in block.Properties) all[p.Name] = p;
        return all;
    }

    /// <summary>The uniform's value as four floats (floats, ints, colours and vectors).</summary>
    public static Vector4 AsVector(in MaterialProperty p) => p.Kind switch
    {
        MaterialPropertyKind.Int => new Vector4(p.Int, 0, 0, 0),
        _ => p.Vector,
    };

    /// <summary>The uniform's value as an int.</summary>
    public static int AsInt(in MaterialProperty p) => p.Kind == MaterialPropertyKind.Int ? p.Int : (int)p.Vector.X;
}
