/*
 * Loads skeletons from files held in memory and checks both what a good one contains and what
 * message a broken one gives. The good cases read the shared bird fixture, once directly and once
 * through a bundle. The broken cases start from a small two-bone skeleton: Skeleton() writes its
 * JSON with one section swapped, and FilesOf() packs that text with an atlas and a picture. Each
 * test opens a CharacterWorld before it loads, so a recording render device is in place during
 * loading and the former device returns at the end.
 */
using System.Numerics;
using Quarl.Characters.Skeletons;
using Quarl.Characters.Tests.Support;
using Xunit;

namespace Quarl.Characters.Tests.Skeletons;

public class SkeletonDataTests
{
    [Fact]
    public void TheBirdFixtureReadsBackWithItsBonesSlotsSkinsClipsAndAtlas()
    {
        using var world = new CharacterWorld();
        var data = SkeletonData.Load(CharacterWorld.BirdFiles);
        Assert.Equal(["root", "body", "neck", "head", "wingL", "wingR"], data.Bones.Select(b => b.Name));
        // Parent holds an index into Bones, not a name. The neck is the third bone, so both sides
        // are 2.
        Assert.Equal(data.FindBoneIndex("neck"), data.FindBone("head")!.Parent);
        Assert.Equal(["wingBack", "body", "head", "eye", "wingFront"], data.Slots.Select(s => s.Name));
        Assert.Equal(["default", "dusk"], data.Skins.Select(s => s.Name));
        // The default skin has to be the very object in the list, so a change made through one is
        // seen through the other.
        Assert.Same(data.Skins[0], data.DefaultSkin);
        Assert.Equal(["flap", "enter", "exit", "blink"], data.Clips.Select(c => c.Name));
        Assert.Equal(0.8f, data.FindClip("flap")!.Duration);
        // A skin finds an attachment by slot index and name together, so the slot name is turned
        // into its index first.
        var wing = Assert.IsType<MeshAttachment>(data.DefaultSkin!.GetAttachment(data.FindSlotIndex("wingBack"), "wing"));
        Assert.True(wing.IsWeighted);
        Assert.Equal(8, wing.VertexCount);
        var body = Assert.IsType<RegionAttachment>(data.DefaultSkin.GetAttachment(data.FindSlotIndex("body"), "body"));
        Assert.Equal(120, body.Width);
        Assert.Single(data.Atlas.Pages);
        var region = data.Atlas.FindRegion("head")!;
        Assert.Equal(52, region.Width);
        Assert.True(region.UvMax.X > region.UvMin.X && region.UvMax.Y > region.UvMin.Y);
    }

    [Fact]
    public void ASkeletonPackedIntoABundleLoadsFromIt()
    {
        using var world = new CharacterWorld();
        var writer = new BundleWriter("birds");
        // The entry is stored under a folder path but loaded further down by its bare file name,
        // so this also covers the lookup without the folder.
        SkeletonBundling.Add(writer, "assets/bird.skeleton.json", CharacterWorld.BirdFiles);
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "birds");
        // The finally block unloads the bundle even when an assertion fails, and it does so before
        // the world is disposed, while the recording device is still installed.
        try
        {
            var data = bundle.Load<SkeletonData>("bird.skeleton.json")!;
            Assert.Equal(4, data.Clips.Count);
            Assert.Equal(256, data.Atlas.Pages[0].Width);
        }
        finally { bundle.Unload(true); }
    }

    /// <summary>
    /// The region covers a 4x4 corner of the 8x8 picture that FilesOf supplies. The image name has
    /// to match the key used there.
    /// </summary>
    private const string Atlas = """{"pages": [{"image": "p.png", "regions": [{"id": "r", "rect": [0, 0, 4, 4]}]}]}""";

    /// <summary>
    /// A null section falls back to a good one. The defaults lean on each other: slot s sits on
    /// bone b and shows r, the skin supplies r, and the clip turns b, so a replaced section must
    /// keep these names unless the missing name is the point of the case. The two dollar signs make
    /// double braces the placeholders and leave single braces as JSON. The atlas argument is pasted
    /// in as it is and so must bring its own quotes.
    /// </summary>
    private static string Skeleton(string? bones = null, string? slots = null, string? skins = null, string? clips = null, string atlas = "\"a.atlas.json\"") =>
        $$"""
        {"format": 1, "atlas": {{atlas}},
         "bones": {{bones ?? """[{"id": "root"}, {"id": "b", "parent": "root"}]"""}},
         "slots": {{slots ?? """[{"id": "s", "bone": "b", "attachment": "r"}]"""}},
         "skins": {{skins ?? """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "region", "region": "r"}]}]"""}},
         "clips": {{clips ?? """[{"id": "c", "bones": [{"bone": "b", "rotate": [[0, 0], [1, 90]]}]}]"""}}}
        """;

    /// <summary>
    /// The dictionary keys are the names that the JSON refers to. A case that names another file,
    /// such as q.png, therefore meets a file that is not in the set.
    /// </summary>
    private static SkeletonFiles FilesOf(string skeleton, string atlas = Atlas) => new("k.skeleton.json", Files.Utf8(skeleton),
        new Dictionary<string, byte[]> { ["a.atlas.json"] = Files.Utf8(atlas), ["p.png"] = Files.Png(8, 8, new Color32(0, 255, 0, 255)) });

    /// <summary>
    /// This is the control for the broken cases: it shows that the unchanged defaults load, so an
    /// error there comes from the swapped section.
    /// </summary>
    [Fact]
    public void TheSmallSkeletonOfTheseCasesIsItselfGood()
    {
        using var world = new CharacterWorld();
        Assert.Equal(2, SkeletonData.Load(FilesOf(Skeleton())).Bones.Count);
    }

    /// <summary>
    /// Each row holds the skeleton JSON, the atlas JSON and a piece of the expected message. Places
    /// count from zero: in triangles [0, 1, 5] the bad value is triangles[2], as three vertices
    /// allow only 0 to 2. In a weighted vertex the first number is the bone index and the last the
    /// weight, so 9 is out of range with two bones. The rect [6, 6, 4, 4] ends at 10, beyond the
    /// 8x8 page. The cut-off atlas is checked only up to its line number, which leaves the rest of
    /// the wording free.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { Skeleton(bones: """[{"id": "b", "parent": "root"}, {"id": "root"}]"""), Atlas, "k.skeleton.json: bones[0] \"b\".parent: no bone \"root\" is declared before this one" },
        { Skeleton(bones: "[]"), Atlas, "k.skeleton.json: bones: a skeleton needs at least one bone" },
        { Skeleton(slots: """[{"id": "s", "bone": "x"}]"""), Atlas, "slots[0] \"s\".bone: no bone \"x\" is declared" },
        { Skeleton(slots: """[{"id": "s", "bone": "b", "attachment": "gone"}]"""), Atlas, "slots[0] \"s\".attachment: no skin has an attachment \"gone\" for this slot" },
        { Skeleton(skins: """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "region", "region": "nope"}]}]"""), Atlas, "skins[0] \"default\".attachments[0].region: the atlas has no region \"nope\"" },
        { Skeleton(skins: """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "path"}]}]"""), Atlas, "skins[0] \"default\".attachments[0].type: \"path\" is no attachment type" },
        { Skeleton(skins: """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "mesh", "uvs": [0, 0, 1, 0, 0, 1], "vertices": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 5]}]}]"""), Atlas, "attachments[0].triangles[2]: must be a whole number from 0 to 2" },
        { Skeleton(skins: """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "mesh", "uvs": [0, 0, 1, 0, 0, 1], "weighted": [[0, 0, 0, 0.5], [0, 1, 0, 1], [0, 0, 1, 1]], "triangles": [0, 1, 2]}]}]"""), Atlas, "attachments[0].weighted[0]: its weights add up to 0.5, not 1" },
        { Skeleton(skins: """[{"id": "default", "attachments": [{"slot": "s", "name": "r", "type": "mesh", "uvs": [0, 0, 1, 0, 0, 1], "weighted": [[9, 0, 0, 1], [0, 1, 0, 1], [0, 0, 1, 1]], "triangles": [0, 1, 2]}]}]"""), Atlas, "attachments[0].weighted[0][0]: is 9; it must be from 0 to 1" },
        { Skeleton(clips: """[{"id": "c", "bones": [{"bone": "b", "rotate": [[1, 0], [0, 90]]}]}]"""), Atlas, "clips[0] \"c\".bones[0].rotate[1]: key times must rise strictly" },
        { Skeleton(clips: """[{"id": "c", "bones": [{"bone": "b", "translate": [[0, 1]]}]}]"""), Atlas, "clips[0] \"c\".bones[0].translate[0]: a key is an array of 3 values (time first)" },
        { Skeleton(clips: """[{"id": "c", "slots": [{"slot": "s", "color": [[0, "purple"]]}]}]"""), Atlas, "clips[0] \"c\".slots[0].color[0][1]: \"purple\" is no colour" },
        { Skeleton(clips: """[{"id": "c", "duration": 0.5, "bones": [{"bone": "b", "rotate": [[0, 0], [1, 90]]}]}]"""), Atlas, "clips[0] \"c\".duration: is 0.5; the keys run to 1" },
        { Skeleton(atlas: "\"other.atlas.json\""), Atlas, "k.skeleton.json: atlas: the file \"other.atlas.json\" is not among the skeleton's files" },
        { Skeleton(), """{"pages": [{"image": "p.png", "regions": [{"id": "r", "rect": [6, 6, 4, 4]}]}]}""", "a.atlas.json: pages[0].regions[0] \"r\".rect: [6, 6, 4, 4] does not lie inside the 8x8 page" },
        { Skeleton(), """{"pages": [{"image": "q.png"}]}""", "a.atlas.json: pages[0].image: the file \"q.png\" is not among the skeleton's files" },
        { Skeleton(), "{\"pages\": ", "a.atlas.json: line 1" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenSkeletonOrAtlasFileNamesFileAndPlace(string skeleton, string atlas, string expected)
    {
        using var world = new CharacterWorld();
        // Throws accepts this exact exception type only, so an error that escapes from a JSON
        // parser or an index lookup fails the case.
        var e = Assert.Throws<CharacterDataException>(() => SkeletonData.Load(FilesOf(skeleton, atlas)));
        // A substring is enough. Rows whose text starts with a file name check the file as well,
        // the others only the place inside it.
        Assert.Contains(expected, e.Message);
    }
}
