namespace Quarl;

/// <summary>"audiomixergroup": a part of an "audiomixer" asset, the group of the part's name.</summary>
internal sealed class AudioMixerGroupImporter : IAssetImporter
{
    public string TypeName => "audiomixergroup";
    public Type AssetType => typeof(AudioMixerGroup);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context)
    {
        if (context.Parent is not AudioMixer mixer) throw new FormatException("a mixer group is a part of a mixer asset");
        return mixer.FindGroup(context.ObjectName)
            ?? throw new FormatException($"the mixer '{mixer.Name}' has no group named '{context.ObjectName}'");
    }
}
