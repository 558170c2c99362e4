/*
 * Parses an asset's text into a shader and registers it with ShaderLibrary before returning it, so
 * lookups by name find it; without "shaderName" the object's name is used.
 */
namespace Quarl;

/// <summary>"shader": GLSL 330 text with optional "//#vertex" / "//#fragment" / "//#name" lines.</summary>
internal sealed class ShaderImporter : IAssetImporter
{
    public string TypeName => "shader";
    public Type AssetType => typeof(Shader);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        var shader = Shader.Parse(context.DataAsText(), context.GetString("shaderName") ?? context.ObjectName);
        ShaderLibrary.Add(shader);
        return shader;
    }
}
