namespace Quarl.Characters.Skeletons;

/// <summary>The files of one skeleton: the skeleton file and the files it names (its atlas, the atlas pages).</summary>
public sealed class SkeletonFiles
{
    public SkeletonFiles(string fileName, byte[] skeleton, IReadOnlyDictionary<string, byte[]> files)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        FileName = fileName;
        Skeleton = skeleton ?? throw new ArgumentNullException(nameof(skeleton));
        Files = files ?? throw new ArgumentNullException(nameof(files));
    }

    public string FileName { get; }
    public byte[] Skeleton { get; }
    public IReadOnlyDictionary<string, byte[]> Files { get; }

    /// <summary>Writes the skeleton file into <paramref name="folder"/> and the files it names beside it (content for the Packer).</summary>
    public void WriteTo(string folder) => Models.CharacterFileWriting.Write(folder, FileName, Skeleton, Files);
}

/// <summary>
/// A skeleton as read from its files: bones, slots, skins with their attachments, clips and the atlas.
/// Shared by every <see cref="Skeleton"/> made from it.
/// </summary>
/// <remarks>
/// The skeleton file (JSON, our own format):
/// <code>
/// { "format": 1, "atlas": "heron.atlas.json",
///   "bones": [{"id", "parent"?, "x"?, "y"?, "rotation"?, "scaleX"?, "scaleY"?, "length"?}],
///   "slots": [{"id", "bone", "color"?: "RRGGBBAA", "attachment"?, "blend"?: "normal"|"additive"|"multiply"}],
///   "skins": [{"id", "attachments": [
///       {"slot", "name", "type": "region", "region"?, "x"?, "y"?, "rotation"?, "scaleX"?, "scaleY"?, "width"?, "height"?, "color"?}
///     | {"slot", "name", "type": "mesh", "region"?, "vertices": [x, y, ...] | "weighted": [[bone, x, y, weight, ...] per vertex],
///        "uvs": [u, v, ...], "triangles": [...], "color"?}]}],
///   "clips": [{"id", "duration"?,
///       "bones": [{"bone", "rotate"?: [[t, degrees]], "translate"?: [[t, x, y]], "scale"?: [[t, x, y]], "interpolation"?}],
///       "slots": [{"slot", "attachment"?: [[t, name or null]], "color"?: [[t, "RRGGBBAA"]], "interpolation"?}]}] }
/// </code>
/// Bones come after their parents; the first skin is the default skin; units are the atlas's pixels, y up.
/// </remarks>
public sealed class SkeletonData : EngineObject
{
    private readonly Dictionary<string, int> _bones;
    private readonly Dictionary<string, int> _slots;

    internal SkeletonData(string name, string fileName, BoneData[] bones, SlotData[] slots, Skin[] skins, SkeletonClip[] clips, SkeletonAtlas atlas) : base(name)
    {
        FileName = fileName;
        Bones = bones;
        Slots = slots;
        Skins = skins;
        Clips = clips;
        Atlas = atlas;
        _bones = bones.ToDictionary(b => b.Name, b => b.Index, StringComparer.Ordinal);
        _slots = slots.ToDictionary(s => s.Name, s => s.Index, StringComparer.Ordinal);
    }

    public string FileName { get; }
    public IReadOnlyList<BoneData> Bones { get; }
    public IReadOnlyList<SlotData> Slots { get; }
    public IReadOnlyList<Skin> Skins { get; }
    public IReadOnlyList<SkeletonClip> Clips { get; }
    public SkeletonAtlas Atlas { get; }

    /// <summary>The first skin: where attachments missing from a worn skin are looked up.</summary>
    public Skin? DefaultSkin => Skins.Count > 0 ? Skins[0] : null;

    public int FindBoneIndex(string name) => _bones.TryGetValue(name, out int i) ? i : -1;
    public BoneData? FindBone(string name) => _bones.TryGetValue(name, out int i) ? Bones[i] : null;
    public int FindSlotIndex(string name) => name is not null && _slots.TryGetValue(name, out int i) ? i : -1;
    public SlotData? FindSlot(string name) => FindSlotIndex(name) is int i and >= 0 ? Slots[i] : null;
    public Skin? FindSkin(string name) => Skins.FirstOrDefault(s => s.Name == name);
    public SkeletonClip? FindClip(string name) => Clips.FirstOrDefault(c => c.Name == name);

    /// <summary>Reads a skeleton from its files; any fault is a <see cref="CharacterDataException"/> naming the file and place.</summary>
    public static SkeletonData Load(SkeletonFiles files, string? name = null) => SkeletonReader.Read(files, name);

    protected override void OnMarkedDestroyed()
    {
        foreach (var p in Atlas.Pages) if (!p.IsDestroyed) DestroyImmediate(p);
    }
}
