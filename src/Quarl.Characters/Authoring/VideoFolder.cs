using StbImageWriteSharp;

namespace Quarl.Characters.Authoring;

/// <summary>Writes a video folder as the Packer reads it: numbered PNG frames, an optional audio file and "video.json".</summary>
public static class VideoFolder
{
    /// <summary>
    /// Writes <paramref name="frames"/> (pictures of <paramref name="width"/> x <paramref name="height"/>, rows from the
    /// top) as "0000.png", "0001.png", ... into <paramref name="folder"/> (whose name should end in ".video").
    /// </summary>
    public static void Write(string folder, int width, int height, IEnumerable<Color32[]> frames, int frameRate = 30, byte[]? wavAudio = null)
    {
        Directory.CreateDirectory(folder);
        int n = 0;
        var writer = new ImageWriter();
        foreach (var frame in frames)
        {
            var bytes = new byte[width * height * 4];
            for (int i = 0; i < frame.Length; i++) (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = (frame[i].R, frame[i].G, frame[i].B, frame[i].A);
            using var s = File.Create(Path.Combine(folder, $"{n++:D4}.png"));
            writer.WritePng(bytes, width, height, ColorComponents.RedGreenBlueAlpha, s);
        }
        if (wavAudio is not null) File.WriteAllBytes(Path.Combine(folder, "audio.wav"), wavAudio);
        File.WriteAllText(Path.Combine(folder, "video.json"), $$"""{"frameRate": {{frameRate}}}""");
    }

    /// <summary>The frames of <see cref="CharacterFixtures.ShortVideo"/> as a folder.</summary>
    public static void WriteShortVideo(string folder, int width = 64, int height = 48, int frames = 12, int frameRate = 12, bool withAudio = true)
    {
        var pictures = Enumerable.Range(0, frames).Select(f =>
        {
            var p = new Color32[width * height];
            CharacterFixtures.FillFrame(p, width, height, f, frames);
            return p;
        });
        Write(folder, width, height, pictures, frameRate, withAudio ? CharacterFixtures.ShortVideoAudio(frames, frameRate) : null);
    }
}
