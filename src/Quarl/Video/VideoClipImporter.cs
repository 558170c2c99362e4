namespace Quarl.Video;

/// <summary>"videoclip": a video clip file (see <see cref="VideoClipFormat"/>), checked and kept compressed.</summary>
internal sealed class VideoClipImporter : IAssetImporter
{
    public string TypeName => "videoclip";
    public Type AssetType => typeof(VideoClip);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) => VideoClip.Read(context.Data, context.ObjectName);
}
