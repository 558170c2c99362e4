namespace Quarl;

/// <summary>"audio": a WAV, OGG or MP3 file decoded to PCM at load time.</summary>
internal sealed class AudioClipImporter : IAssetImporter
{
    public string TypeName => "audio";
    public Type AssetType => typeof(AudioClip);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) => AudioDecoder.Decode(context.Data, context.ObjectName);
}
