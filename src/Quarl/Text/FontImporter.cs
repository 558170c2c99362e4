namespace Quarl;

/// <summary>"font": a TTF, OTF or TTC file; the setting "face" picks the face of a collection (default 0).</summary>
internal sealed class FontImporter : IAssetImporter
{
    public string TypeName => "font";
    public Type AssetType => typeof(Font);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        float face = context.GetFloat("face", 0);
        if (face < 0 || face != MathF.Floor(face)) throw new FormatException($"setting \"face\" must be a whole number, 0 or more, not {face}");
        return Font.FromBytes(context.Data.ToArray(), (int)face, context.ObjectName);
    }
}
