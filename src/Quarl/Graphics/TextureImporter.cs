/*
 * Decodes an image into a Texture2D, then sets its filtering and wrapping from two optional
 * settings. A missing setting gives bilinear or clamp, the same values a new Texture starts with.
 */
namespace Quarl;

/// <summary>"texture": a PNG or JPG decoded on the CPU into a <see cref="Texture2D"/>; settings "filter" and "wrap".</summary>
internal sealed class TextureImporter : IAssetImporter
{
    public string TypeName => "texture";
    public Type AssetType => typeof(Texture2D);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        var texture = ImageDecoder.DecodeTexture(context.Data, context.ObjectName);
        // String patterns compare case-sensitively, so a value of "Point" reaches the last arm and
        // fails the import instead of falling back to bilinear.
        texture.FilterMode = context.GetString("filter") switch
        {
            null or "bilinear" => FilterMode.Bilinear,
            "point" => FilterMode.Point,
            "trilinear" => FilterMode.Trilinear,
            var other => throw new FormatException($"unknown filter mode '{other}'"),
        };
        texture.WrapMode = context.GetString("wrap") switch
        {
            null or "clamp" => TextureWrapMode.Clamp,
            "repeat" => TextureWrapMode.Repeat,
            "mirror" => TextureWrapMode.Mirror,
            var other => throw new FormatException($"unknown wrap mode '{other}'"),
        };
        return texture;
    }
}
