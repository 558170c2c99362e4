/*
 * Checks that a face model, a bird skeleton and a video folder survive packing, and that broken
 * content stops the build with a message naming the file at fault. The constructor fills a fresh
 * content folder for each test case, since xUnit makes a new instance every time; a test then
 * packs it as it stands or spoils a piece first. Success is judged from a bundle opened out of the
 * built package, failure from the text of a PackerException. Opened bundles enter a process-wide
 * registry, which Dispose empties.
 */
using System.Text.Json.Nodes;
using Quarl;
using Quarl.Characters.Authoring;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Video;
using Xunit;

namespace Packer.Tests;

/// <summary>Character models, skeletons and video folders packed by the Packer and loaded back by the engine.</summary>
[Collection(BundleRegistryCollection.Name)]
public sealed class CharacterPackingTests : IDisposable
{
    private readonly ContentFolder _c = new();
    private readonly HeadlessHost _host = new();

    public CharacterPackingTests()
    {
        _c.Text("bundles.json", """{"bundles": [{"name": "chars", "folders": ["chars"]}]}""");
        CharacterFixtures.FaceModel().WriteTo(Path.Combine(_c.Content, "chars/face"));
        CharacterFixtures.BirdSkeleton().WriteTo(Path.Combine(_c.Content, "chars/bird"));
        VideoFolder.WriteShortVideo(Path.Combine(_c.Content, "chars/intro.video"), frames: 6);
    }

    public void Dispose()
    {
        // The registry outlives this instance, so it is emptied here, before the package files are
        // deleted with their folder; otherwise a bundle would stay registered for the next test.
        Bundle.UnloadAll(true);
        _host.Dispose();
        _c.Dispose();
    }

    private Bundle Open() => Bundle.Open(_c.PackagePath("chars.quarl3d"));

    [Fact]
    public void ModelsSkeletonsAndVideoFoldersArePackedWithTheirFiles_AndNothingElseOfThemIsPackedAlone()
    {
        _c.Build();
        var bundle = Open();
        // The names are sorted, so the order inside the bundle does not matter. The video is one
        // asset under its folder's name, and the model's texture and motions do not appear as
        // assets of their own.
        Assert.Equal(["assets/chars/bird/bird.skeleton.json", "assets/chars/face/face.model.json", "assets/chars/intro.video"], bundle.AssetNames.Order());
        var model = bundle.Load<ModelData>("face.model.json")!;
        Assert.Equal(3, model.Motions.Count);
        Assert.Equal(8, model.Drawables.Count);
        var skeleton = bundle.Load<SkeletonData>("bird.skeleton.json")!;
        Assert.Equal(4, skeleton.Clips.Count);
        var clip = bundle.Load<VideoClip>("intro.video")!;
        Assert.Equal((64, 48, 6), (clip.Width, clip.Height, clip.FrameCount));
        Assert.Equal(12.0, clip.FrameRate);
        Assert.NotNull(clip.AudioTrack);
        var reader = new VideoFrameReader(clip);
        // Index 5 goes to the reader and to the fixture's painter alike, so the picture read back
        // has to match the painted one exactly.
        reader.ReadFrame(5);
        var expected = new Color32[64 * 48];
        CharacterFixtures.FillFrame(expected, 64, 48, 5, 6);
        Assert.True(reader.Pixels.SequenceEqual(expected));
    }

    [Fact]
    public void AModelThatNamesAFileOfAnotherBundleOrNoneIsRefusedNamingIt()
    {
        _c.Text("bundles.json", """{"bundles": [{"name": "chars", "folders": ["chars/face"]}, {"name": "art", "folders": ["art"]}]}""");
        Directory.Move(Path.Combine(_c.Content, "chars/face/face.png"), Path.Combine(_c.Content, "face.png"));
        Directory.CreateDirectory(Path.Combine(_c.Content, "art"));
        var e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/face/face.model.json: names \"face.png\", but chars/face/face.png does not exist", e.Message);
        File.Move(Path.Combine(_c.Content, "face.png"), Path.Combine(_c.Content, "art/face.png"));
        var model = JsonNode.Parse(File.ReadAllText(Path.Combine(_c.Content, "chars/face/face.model.json")))!;
        // Counted from chars/face the path leads to art/face.png, which exists by now, so the
        // refusal is about leaving the model's folder and not about a missing file.
        model["textures"] = new JsonArray("../../art/face.png");
        _c.Text("chars/face/face.model.json", model.ToJsonString());
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/face/face.model.json: \"../../art/face.png\" must stay beside the file, inside the content folder", e.Message);
        // A hidden folder beside the model is not packed, so the model may not take a file from it either.
        File.Move(Path.Combine(_c.Content, "art/face.png"), Path.Combine(_c.Content, "chars/face/.hidden.png"));
        model["textures"] = new JsonArray(".hidden.png");
        _c.Text("chars/face/face.model.json", model.ToJsonString());
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/face/face.model.json: names \".hidden.png\" (chars/face/.hidden.png), which bundle 'chars.quarl3d' does not pack", e.Message);
    }

    /// <summary>
    /// Each row holds a name, a change to the model's JSON and the start of the expected message.
    /// The second row returns the model untouched, because its fault lies in a motion file the test
    /// writes itself.
    /// </summary>
    public static TheoryData<string, Func<JsonNode, JsonNode>, string> BrokenModels => new()
    {
        { "unknown parameter", m => { m["drawables"]![6]!["keys"]!["parameters"] = new JsonArray("Nope"); return m; },
          "chars/face/face.model.json: drawables[6] \"Mouth\".keys.parameters[0]: no parameter \"Nope\" is declared" },
        { "motion with a foreign event", m => m, "chars/face/face.model.json: motions/talk.motion.json: events[0].name: \"Destroy\" is not a motion event" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void ABrokenModelOrMotionStopsTheBuildNamingTheFileAndPlace(string why, Func<JsonNode, JsonNode> change, string message)
    {
        string path = Path.Combine(_c.Content, "chars/face/face.model.json");
        _c.Text("chars/face/face.model.json", change(JsonNode.Parse(File.ReadAllText(path))!).ToJsonString());
        // The row's name decides this step: only one that begins with "motion" gets the bad event,
        // so renaming that row would leave its content unbroken.
        if (why.StartsWith("motion", StringComparison.Ordinal))
            _c.Text("chars/face/motions/talk.motion.json", """{"name": "talk", "events": [{"time": 0, "name": "Destroy"}]}""");
        var e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.StartsWith(message, e.Message);
        Assert.False(File.Exists(_c.PackagePath("chars.quarl3d")));
    }

    [Fact]
    public void ABrokenSkeletonOrAtlasStopsTheBuildNamingTheFile()
    {
        // The region starts at 250 and is 20 wide, so it ends at 270, past the 256 pixels of the
        // page. Only the atlas is replaced, yet the message leads with the skeleton that uses it.
        _c.Text("chars/bird/bird.atlas.json", """{"pages": [{"image": "bird.png", "regions": [{"id": "body", "rect": [250, 250, 20, 20]}]}]}""");
        var e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/bird/bird.skeleton.json: bird.atlas.json: pages[0].regions[0] \"body\".rect: [250, 250, 20, 20] does not lie inside the 256x256 page", e.Message);
    }

    [Fact]
    public void VideoFoldersWithFramesOfTwoSizesStrayFilesOrNoFramesAreRefused()
    {
        // A failed build reports a single fault, so the odd frame, and later the notes, must be
        // deleted again before the next fault can show.
        _c.Png("chars/intro.video/0009.png", 10, 10, (_, _) => (0, 0, 0, 255));
        var e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/intro.video/0009.png: the frame is 10x10; the video's first frame is 64x48", e.Message);
        _c.Delete("chars/intro.video/0009.png");
        _c.Text("chars/intro.video/notes.txt", "hello");
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.StartsWith("chars/intro.video/notes.txt: a video folder holds frames", e.Message);
        _c.Delete("chars/intro.video/notes.txt");
        _c.Text("chars/intro.video/audio.wav", "RIFF not really");
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.StartsWith("chars/intro.video/audio.wav: ", e.Message);
        // The bad audio.wav is still in place, so this message also shows that video.json is
        // checked before the sound.
        _c.Text("chars/intro.video/video.json", """{"frameRate": 0}""");
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.StartsWith("chars/intro.video/video.json: \"frameRate\" must be", e.Message);
        foreach (var f in Directory.GetFiles(Path.Combine(_c.Content, "chars/intro.video"), "*.png")) File.Delete(f);
        _c.Text("chars/intro.video/video.json", "{}");
        _c.Delete("chars/intro.video/audio.wav");
        e = Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal("chars/intro.video: the video folder holds no frames", e.Message);
    }
}
