/*
 * Checks the clip format from both ends: VideoClips encodes small clips in memory, VideoClip.Read
 * parses them, and VideoFrameReader decodes their frames. Damage is made by patching single bytes
 * of a good clip. Faults in the header, frame table or audio track fail in Read, while damaged
 * frame data fails only when that frame is decoded. The messages are compared as well, because
 * they have to name the place of the fault.
 */
using System.Buffers.Binary;
using Quarl.Video;
using Xunit;

namespace Quarl.Tests.Video;

/// <summary>The clip file: written and read back frame for frame, and broken ones refused naming the place.</summary>
public class VideoClipTests
{
    [Fact]
    public void EveryFrameReadsBackAsItWasWritten_InOrderOrByJumping()
    {
        // Key frames fall on multiples of the interval, 0, 4 and 8. Frame 6 is given the same
        // pixels as frame 5 and is stored as a repeat, so below it has to read back as picture 5.
        var clip = VideoClip.Read(VideoClips.Bytes(frames: 10, keyInterval: 4, repeat: [6]), "clip");
        Assert.Equal((16, 8, 10, 1.0), (clip.Width, clip.Height, clip.FrameCount, clip.Length));
        Assert.Equal(VideoFrameKind.Key, clip.KindOf(0));
        Assert.Equal(VideoFrameKind.Key, clip.KindOf(4));
        Assert.Equal(VideoFrameKind.Key, clip.KindOf(8));
        Assert.Equal(VideoFrameKind.Repeat, clip.KindOf(6));
        Assert.Contains(Enumerable.Range(0, 10), f => clip.KindOf(f) == VideoFrameKind.Delta);
        var reader = new VideoFrameReader(clip);
        for (int f = 0; f < 10; f++)
        {
            reader.ReadFrame(f);
            var expected = VideoClips.Frame(16, 8, f == 6 ? 5 : f);
            Assert.True(reader.Pixels.SequenceEqual(expected), $"frame {f}");
        }
        // A jump decodes from the key frame before it.
        var jumper = new VideoFrameReader(clip);
        jumper.ReadFrame(7);
        Assert.True(jumper.Pixels.SequenceEqual(VideoClips.Frame(16, 8, 7)));
        // Going backwards cannot build on the picture of frame 7; frame 2 has to come from key
        // frame 0.
        jumper.ReadFrame(2);
        Assert.True(jumper.Pixels.SequenceEqual(VideoClips.Frame(16, 8, 2)));
        Assert.Equal(4, clip.KeyFrameAtOrBefore(7));
    }

    [Fact]
    public void TheAudioTrackIsDecodedWithTheClip()
    {
        var clip = VideoClips.Clip(frames: 10, rate: 10, withAudio: true);
        Assert.NotNull(clip.AudioTrack);
        Assert.Equal(1f, clip.AudioTrack!.Length, 3);
        // The clip owns its audio track, so destroying the clip destroys the track with it.
        EngineObject.DestroyImmediate(clip);
        Assert.True(clip.AudioTrack.IsDestroyed);
    }

    /// <summary>
    /// Builds a fresh clip of 4 frames (16x8, rate 10, key frames 0 and 2) for each call and
    /// changes it in place, so one broken case cannot affect another.
    /// </summary>
    private static byte[] Patched(Action<byte[]> patch)
    {
        var bytes = VideoClips.Bytes(frames: 4, keyInterval: 2);
        patch(bytes);
        return bytes;
    }

    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), v);

    /// <summary>
    /// The offsets follow the file layout: a 32-byte header (version at 4, audio flag at 6, width
    /// at 8, frame rate at 16, frame count at 24), then 12 bytes per frame holding data offset,
    /// data length and, at 8, the kind. Frame 1's kind is thus at 32 + 12 + 8 = 52. Large values
    /// check that sizes and offsets neither wrap nor turn negative: 1000000000 * 12 is reported as
    /// 12000000000, and 0xFFFF0000 as 4294901760.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "too short", new byte[10], "video clip 'x', header: the file has 10 bytes, a header needs 32" },
        { "not ours", Patched(b => b[0] = (byte)'X'), "header: the file does not start with \"QVID\"" },
        { "a later version", Patched(b => b[4] = 9), "header: version 9; this engine reads version 1" },
        { "no width", Patched(b => U32(b, 8, 0)), "header: a picture of 0x8; each side must be 1 to 4096" },
        { "too wide", Patched(b => U32(b, 8, 100_000)), "header: a picture of 100000x8" },
        { "no frame rate", Patched(b => U32(b, 16, 0)), "header: a frame rate of 0/1" },
        { "too fast", Patched(b => U32(b, 16, 5000)), "header: a frame rate of 5000/1" },
        { "no frames", Patched(b => U32(b, 24, 0)), "header: the clip has no frames" },
        { "a billion frames", Patched(b => U32(b, 24, 1_000_000_000)), "frame table: 1000000000 frames need a table of 12000000000 bytes" },
        { "audio flag without audio", Patched(b => b[6] = 1), "header: the audio flag is set but the audio length is 0" },
        { "first frame a delta", Patched(b => b[32 + 8] = 1), "frame 0: the first frame must be a key frame" },
        { "an unknown kind", Patched(b => b[32 + 12 + 8] = 7), "frame 1: unknown frame kind 7" },
        { "a payload past the end", Patched(b => U32(b, 32 + 12, 0xFFFF_0000)), "frame 1: its data at 4294901760.." },
        { "a payload inside the table", Patched(b => U32(b, 32 + 12, 8)), "frame 1: its data at 8.." },
        { "an empty key frame", Patched(b => U32(b, 32 + 4, 0)), "frame 0: the frame has no data" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenClipIsRefusedNamingThePlace(string what, byte[] bytes, string expected)
    {
        var e = Assert.Throws<VideoFormatException>(() => VideoClip.Read(bytes, "x"));
        // Most expected texts are only a part of the message, hence Contains; the case name goes
        // first so that a failure tells which one broke.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void AClaimOfManyFramesIsCheckedAgainstTheFileBeforeAnythingIsAllocatedForIt()
    {
        // A table of 170,000,000 * 12 = 2,040,000,000 bytes still fits in an int, so only a
        // comparison with the real file length can refuse it. The clip is built before the counter
        // is read, and the 100,000 bytes leave room for the exception and its message.
        var bytes = Patched(b => U32(b, 24, 170_000_000));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<VideoFormatException>(() => VideoClip.Read(bytes, "x"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100_000);
    }

    [Fact]
    public void ABrokenAudioTrackIsRefusedNamingIt()
    {
        var bytes = VideoClips.Bytes(frames: 2, audio: [1, 2, 3, 4, 5, 6, 7, 8]);
        var e = Assert.Throws<VideoFormatException>(() => VideoClip.Read(bytes, "x"));
        Assert.Equal("video clip 'x', audio track: not a WAV, OGG or MP3 file", e.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DamagedFrameDataFailsWhenThatFrameIsDecoded_NamingIt(bool truncate)
    {
        var bytes = VideoClips.Bytes(frames: 4, keyInterval: 2);
        var clip0 = VideoClip.Read(bytes, "x");
        // Frame 2 is a key frame. Its table entry starts at 32 + 2 * 12 = 56, with the offset from
        // the start of the file first and the length 4 bytes later.
        int offset = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(32 + 2 * 12));
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(32 + 2 * 12 + 4));
        if (truncate) U32(bytes, 32 + 2 * 12 + 4, (uint)(length / 2));
        else for (int i = 0; i < length; i++) bytes[offset + i] = 0xFF;
        // Reading still succeeds, since frame data is not decoded at this point, and frame 1
        // before the damage stays readable.
        var clip = VideoClip.Read(bytes, "x");
        var reader = new VideoFrameReader(clip);
        reader.ReadFrame(1);
        var e = Assert.Throws<VideoFormatException>(() => reader.ReadFrame(2));
        Assert.StartsWith("video clip 'x', frame 2: its data cannot be decoded", e.Message);
        // After a failure the reader reports no current frame, so a half-decoded picture is not
        // taken for frame 2.
        Assert.Equal(-1, reader.Frame);
        Assert.Equal(4, clip0.FrameCount);
    }

    [Fact]
    public void AClipInABundleLoadsAsAVideoClip()
    {
        using var host = new HeadlessHost();
        var writer = new BundleWriter("videos").AddAsset("assets/intro.video", "videoclip", VideoClips.Bytes(), compress: false);
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "videos");
        try
        {
            // The asset was added under "assets/intro.video" but is found by its file name alone.
            var clip = bundle.Load<VideoClip>("intro.video");
            Assert.NotNull(clip);
            Assert.Equal(10, clip!.FrameCount);
            Assert.True(ComponentRegistry.IsRegistered(nameof(VideoPlayer)));
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void TheEncoderRefusesAFrameOfAnotherSizeAndAClipWithoutFrames()
    {
        var encoder = new VideoClipEncoder(4, 4, 30);
        Assert.Throws<ArgumentException>(() => encoder.AddFrame(new Color32[15]));
        // The refused frame, one pixel short of 4 * 4 = 16, was not counted, so the encoder is
        // still empty.
        Assert.Throws<InvalidOperationException>(() => encoder.ToBytes());
        Assert.Throws<ArgumentOutOfRangeException>(() => new VideoClipEncoder(5000, 4, 30));
    }
}
