/*
 * Builds a Material from JSON text, failing the import with an exception instead of returning a
 * partly filled material. Import parses the data, settles the shader first because a Material
 * cannot be constructed without one, then passes each entry of "properties" to ReadProperty. That
 * method picks the Material setter from the name of the entry's first member. Shader and texture
 * references go through the import context, which resolves them to loaded assets.
 */
using System.Numerics;
using System.Text.Json;

namespace Quarl;

/// <summary>
/// "material": JSON <c>{"shader": {"asset": "bundle|path"} | "shaderName": name, "properties": {name:
/// {"float": f} | {"int": i} | {"color": [r,g,b,a]} | {"vector": [x,y,z,w]} | {"matrix": [16 numbers, row by row]}
/// | {"texture": {"asset": ...} | null}}}</c>.
/// </summary>
internal sealed class MaterialImporter : IAssetImporter
{
    public string TypeName => "material";
    public Type AssetType => typeof(Material);

    // Shader and texture references can lead anywhere in the bundle.
    public bool RunsOffMainThread => false;

    public EngineObject Import(AssetImportContext context)
    {
        using var doc = JsonDocument.Parse(context.Data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a material must be a JSON object");

        Shader? shader = null;
        // "shader" takes precedence: once the key is present, a bad reference throws and
        // "shaderName" is not tried.
        if (root.TryGetProperty("shader", out var shaderRef))
        {
            var reference = AssetJson.ReadReference(shaderRef) ?? throw new FormatException("\"shader\" must name a shader asset");
            shader = context.Resolve<Shader>(reference) ?? throw new FormatException($"shader {reference} does not exist");
        }
        else if (root.TryGetProperty("shaderName", out var shaderName) && shaderName.ValueKind == JsonValueKind.String)
        {
            shader = ShaderLibrary.Find(shaderName.GetString()!) ?? throw new FormatException($"no shader is named '{shaderName.GetString()}'");
        }
        // Also reached when "shaderName" is present but not a string, since that branch is then
        // skipped.
        if (shader is null) throw new FormatException("a material needs a \"shader\" or a \"shaderName\"");

        var material = new Material(shader, context.ObjectName);
        if (root.TryGetProperty("properties", out var props))
        {
            if (props.ValueKind != JsonValueKind.Object) throw new FormatException("\"properties\" must be an object");
            // JsonDocument keeps repeated keys and enumerates them in file order, so the last
            // entry for a name overwrites earlier ones.
            foreach (var p in props.EnumerateObject()) ReadProperty(material, p, context);
        }
        return material;
    }

    private static void ReadProperty(Material material, JsonProperty p, AssetImportContext context)
    {
        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"property '{p.Name}' must be an object naming its kind");
        // Only the first member counts: {"float": 1, "int": 2} stores the float 1 and ignores the
        // int.
        using var e = p.Value.EnumerateObject();
        if (!e.MoveNext()) throw new FormatException($"property '{p.Name}' has no value");
        var v = e.Current;
        string what = $"property '{p.Name}'";
        switch (v.Name)
        {
            case "float": material.SetFloat(p.Name, v.Value.GetSingle()); break;
            // GetInt32 throws on a number written with a fraction, such as 1.5, so nothing is
            // rounded.
            case "int": material.SetInt(p.Name, v.Value.GetInt32()); break;
            case "color":
                var c = JsonNumbers.ReadFloats(v.Value, 4, what);
                material.SetColor(p.Name, new Color(c[0], c[1], c[2], c[3]));
                break;
            case "vector":
                var x = JsonNumbers.ReadFloats(v.Value, 4, what);
                material.SetVector(p.Name, new Vector4(x[0], x[1], x[2], x[3]));
                break;
            case "matrix":
                var m = JsonNumbers.ReadFloats(v.Value, 16, what);
                // The constructor takes M11, M12, M13, M14, M21 and so on, so m[0] to m[3] form
                // the first row and a System.Numerics translation sits in m[12] to m[14].
                material.SetMatrix(p.Name, new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]));
                break;
            case "texture":
                var reference = AssetJson.ReadReference(v.Value);
                Texture? texture = null;
                // A null reference still stores the property, with no texture, so HasProperty
                // answers true while GetTexture gives null; a reference that resolves to nothing
                // throws.
                if (reference is { } r)
                    texture = context.Resolve<Texture>(r) ?? throw new FormatException($"{what}: texture {r} does not exist");
                material.SetTexture(p.Name, texture);
                break;
            default: throw new FormatException($"{what} has the unknown kind '{v.Name}'");
        }
    }
}
