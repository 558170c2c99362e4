using System.Text.Json;

namespace Quarl;

/// <summary>
/// "audiomixer": a mixer described in JSON, <c>{"groups": [{"name": "Music", "parent": "Master",
/// "volume": 0, "exposed": "MusicVolume"}]}</c>. Groups come in order, each under the master or an
/// earlier group ("parent", default "Master"); "volume" is the starting level in decibels (default 0);
/// "exposed" names the volume parameter (default the group's name followed by "Volume"; "" for none).
/// The groups are the asset's parts ("audiomixergroup"), so files refer to one by the mixer's path and
/// the group's name.
/// </summary>
internal sealed class AudioMixerImporter : IAssetImporter
{
    public string TypeName => "audiomixer";
    public Type AssetType => typeof(AudioMixer);
    public bool RunsOffMainThread => true;

    public EngineObject Import(AssetImportContext context) => Read(context.Data, context.ObjectName);

    /// <summary>Builds a mixer from its JSON; a malformed description is a <see cref="FormatException"/> naming the place.</summary>
    public static AudioMixer Read(ReadOnlyMemory<byte> json, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"the mixer is not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a mixer is a JSON object");
            var mixer = new AudioMixer(name);
            if (!root.TryGetProperty("groups", out var groups)) return mixer;
            if (groups.ValueKind != JsonValueKind.Array) throw new FormatException("\"groups\" must be an array");
            int i = 0;
            foreach (var g in groups.EnumerateArray())
            {
                string place = $"groups[{i++}]";
                if (g.ValueKind != JsonValueKind.Object) throw new FormatException($"{place} must be an object");
                string groupName = Text(g, "name", place) ?? throw new FormatException($"{place} needs a \"name\"");
                if (groupName.Length == 0) throw new FormatException($"{place}: the name is empty");
                if (mixer.FindGroup(groupName) is not null) throw new FormatException($"{place}: a group named '{groupName}' comes twice");
                string parentName = Text(g, "parent", place) ?? "Master";
                var parent = mixer.FindGroup(parentName)
                    ?? throw new FormatException($"{place}: the parent '{parentName}' is not an earlier group");
                string? exposed = Text(g, "exposed", place);
                AudioMixerGroup group;
                try { group = mixer.AddGroup(groupName, parent, exposed); }
                catch (ArgumentException e) { throw new FormatException($"{place}: {e.Message}", e); }
                if (g.TryGetProperty("volume", out var v))
                {
                    if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{place}.volume must be a number of decibels");
                    group.VolumeDecibels = v.GetSingle();
                }
            }
            return mixer;
        }
    }

    private static string? Text(JsonElement o, string key, string place)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"{place}.{key} must be text");
    }
}
