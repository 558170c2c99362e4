/*
 * Packs content that spans several files as single assets: models, skeletons and video folders.
 * For the first two, Named and Take resolve the names written in the JSON to content files, gather
 * their bytes under the names as written, and hand them to the bundling code inside Guard. Video
 * folders are encoded into one clip by EncodeVideo. The set of taken files is shared by all three
 * passes and returned, so that the caller can leave those files out of its own loop.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarl;
using Quarl.Characters;
using Quarl.Characters.Models;
using Quarl.Characters.Skeletons;
using Quarl.Video;

namespace Packer;

public sealed partial class PackageBuilder
{
    /// <summary>
    /// The three suffixes are matched without regard to case, but the settings file must be named
    /// exactly "video.json".
    /// </summary>
    public const string ModelSuffix = ".model.json", SkeletonSuffix = ".skeleton.json", VideoFolderSuffix = ".video", VideoSettings = "video.json";

    /// <summary>
    /// Packs the character models (with the textures and motions they name), the skeletons (with their atlas and
    /// its pages) and the video folders (frames, an audio file and settings) of a bundle, each read back as the
    /// engine will read it. Answers the content files they took in, which are not packed again on their own.
    /// </summary>
    private HashSet<string> PackCharacters(BundleWriter writer, BundlePlan plan)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        if (plan.IsLua) return taken;
        // Compared by exact case, so a name in a model or skeleton must be spelled as the file is
        // on disk.
        var inBundle = plan.Files.ToHashSet(StringComparer.Ordinal);
        foreach (var rel in plan.Files.Where(f => f.EndsWith(ModelSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            // Parsed here to find the file names; the bundling code receives the raw bytes of the
            // file.
            var root = ReadObject(rel);
            var files = Named(rel, root, ["textures", "motions"], plan, inBundle, taken);
            Guard(rel, () => ModelBundling.Add(writer, PackageNames.Asset(rel), new ModelFiles(rel, File.ReadAllBytes(Full(rel)), files)));
            taken.Add(rel);
        }
        foreach (var rel in plan.Files.Where(f => f.EndsWith(SkeletonSuffix, StringComparison.OrdinalIgnoreCase)))
        {
            var root = ReadObject(rel);
            var files = Named(rel, root, ["atlas"], plan, inBundle, taken);
            // The atlas names its page images relative to itself.
            foreach (var (atlasName, atlasBytes) in files.ToArray())
            {
                // Names are resolved in two steps. For "chars/hero.skeleton.json" with the atlas
                // "gfx/hero.atlas.json" and the page image "hero.png", the atlas is
                // "chars/gfx/hero.atlas.json" and the page "chars/gfx/hero.png", stored under the
                // key "hero.png".
                string atlasRel = Beside(rel, atlasName);
                JsonObject atlas;
                try { atlas = JsonNode.Parse(atlasBytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject ?? throw new PackerException($"{atlasRel}: an atlas must hold an object"); }
                catch (JsonException e) { throw new PackerException($"{atlasRel}: not valid JSON: {e.Message}", e); }
                if (atlas["pages"] is JsonArray pages)
                    foreach (var page in pages)
                        if ((page as JsonObject)?["image"] is JsonValue v && v.TryGetValue<string>(out var image))
                            files[image] = Take(rel, Beside(atlasRel, image), image, plan, inBundle, taken);
            }
            Guard(rel, () => SkeletonBundling.Add(writer, PackageNames.Asset(rel), new SkeletonFiles(rel, File.ReadAllBytes(Full(rel)), files)));
            taken.Add(rel);
        }
        // Groups by folder, so one clip is made per video folder, and its frames, audio and
        // settings file are all marked as taken.
        foreach (var group in plan.Files.Select(f => (File: f, Folder: VideoFolderOf(f))).Where(x => x.Folder is not null).GroupBy(x => x.Folder!))
        {
            writer.AddAsset(PackageNames.Asset(group.Key), "videoclip", EncodeVideo(group.Key, group.Select(x => x.File).ToList()), compress: false);
            foreach (var x in group) taken.Add(x.File);
        }
        return taken;
    }

    private string Full(string rel) => Path.Combine(_content, rel);

    /// <summary>
    /// The path is put into the message for both failures, broken JSON and a root that is not an
    /// object. Comments and trailing commas are accepted.
    /// </summary>
    private JsonObject ReadObject(string rel)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllBytes(Full(rel)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PackerException($"{rel}: the file must hold a JSON object");
        }
        catch (JsonException e)
        {
            throw new PackerException($"{rel}: not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>The files a model or skeleton names under <paramref name="keys"/> (one name or a list), read from beside it.</summary>
    private Dictionary<string, byte[]> Named(string rel, JsonObject root, string[] keys, BundlePlan plan, HashSet<string> inBundle, HashSet<string> taken)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            // A missing key and an explicit null both mean no files. A string counts as a list of
            // one, and a list with anything but strings in it is refused.
            var names = root[key] switch
            {
                null => [],
                JsonValue v when v.TryGetValue<string>(out var one) => [one],
                JsonArray a => a.Select(n => n is JsonValue s && s.TryGetValue<string>(out var x) ? x : throw new PackerException($"{rel}: \"{key}\" must list file names")).ToArray(),
                _ => throw new PackerException($"{rel}: \"{key}\" must name files"),
            };
            foreach (var name in names) files[name] = Take(rel, Beside(rel, name), name, plan, inBundle, taken);
        }
        return files;
    }

    /// <summary>
    /// Returns the bytes of a named file and marks it as taken. A file already taken is accepted,
    /// so two models may share a texture and both receive its bytes. The owner must be in the same
    /// bundle as the file; the message tells apart a file that exists but is not packed here from
    /// one that is missing.
    /// </summary>
    private byte[] Take(string owner, string rel, string name, BundlePlan plan, HashSet<string> inBundle, HashSet<string> taken)
    {
        if (!inBundle.Contains(rel))
            throw new PackerException(File.Exists(Full(rel))
                ? $"{owner}: names \"{name}\" ({rel}), which bundle '{plan.Name}' does not pack"
                : $"{owner}: names \"{name}\", but {rel} does not exist");
        taken.Add(rel);
        return File.ReadAllBytes(Full(rel));
    }

    /// <summary>A name given in a file, as a content path beside that file; names that lead out of the content are refused.</summary>
    private static string Beside(string rel, string name)
    {
        // Rules out empty and rooted names, backslashes and colons before the name is joined to a
        // folder.
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':'))
            throw new PackerException($"{rel}: \"{name}\" must be a plain path beside the file");
        // The folder is the text before the last slash: "chars/hero.model.json" gives "chars", and
        // a file at the content root gives an empty string, in which case the name is used by
        // itself.
        string dir = rel.LastIndexOf('/') is var i and >= 0 ? rel[..i] : "";
        // The exception is replaced because its message would not say which file gave the name.
        try { return PackageNames.Relative(dir.Length == 0 ? name : dir + "/" + name); }
        catch (PackerException) { throw new PackerException($"{rel}: \"{name}\" must stay beside the file, inside the content folder"); }
    }

    /// <summary>
    /// Runs a packing step and turns its data errors into PackerExceptions. The path is put in
    /// front just when the message does not already concern this file, which avoids naming it
    /// twice.
    /// </summary>
    private static void Guard(string rel, Action pack)
    {
        try { pack(); }
        catch (CharacterDataException e) { throw new PackerException(e.File == rel || e.Message.StartsWith(rel, StringComparison.Ordinal) ? e.Message : $"{rel}: {e.Message}", e); }
        catch (ArgumentException e) { throw new PackerException($"{rel}: {e.Message}", e); }
    }

    /// <summary>The video folder a file lies in ("videos/intro.video" for "videos/intro.video/0001.png"), or null.</summary>
    private static string? VideoFolderOf(string rel)
    {
        var parts = rel.Split('/');
        // Stops before the last part, so a plain file ending in ".video" does not count as a
        // folder. The outermost match wins: "a.video/b.video/1.png" belongs to "a.video".
        for (int i = 0; i < parts.Length - 1; i++)
            if (parts[i].EndsWith(VideoFolderSuffix, StringComparison.OrdinalIgnoreCase)) return string.Join('/', parts.Take(i + 1));
        return null;
    }

    /// <summary>
    /// A video folder's frames (PNG or JPG, in name order), its one audio file (WAV, OGG or MP3, optional) and its
    /// settings ("video.json": "frameRate" as a number or [numerator, denominator], "keyFrameInterval") as a clip.
    /// </summary>
    private byte[] EncodeVideo(string folder, List<string> files)
    {
        // These values hold when there is no settings file; a missing or null "frameRate" also
        // leaves the rate at 30/1.
        int rateNumerator = 30, rateDenominator = 1, keyInterval = 30;
        string settingsRel = folder + "/" + VideoSettings;
        if (files.Contains(settingsRel))
        {
            var s = ReadObject(settingsRel);
            switch (s["frameRate"])
            {
                case null: break;
                // Fractions do not pass as a plain number: 29.97 falls through to the error, and
                // such a rate has to be written as a pair, for example [30000, 1001].
                case JsonValue v when v.TryGetValue<double>(out var fps) && fps > 0 && fps <= VideoClipFormat.MaxFrameRate && fps == Math.Floor(fps):
                    rateNumerator = (int)fps;
                    break;
                case JsonArray { Count: 2 } a when a[0] is JsonValue n && n.TryGetValue<int>(out var num) && a[1] is JsonValue d && d.TryGetValue<int>(out var den) && num > 0 && den > 0 && (double)num / den <= VideoClipFormat.MaxFrameRate:
                    (rateNumerator, rateDenominator) = (num, den);
                    break;
                default: throw new PackerException($"{settingsRel}: \"frameRate\" must be a whole number of frames per second (1 to {VideoClipFormat.MaxFrameRate}) or [numerator, denominator]");
            }
            keyInterval = WholeNumber(s, "keyFrameInterval", 30, 1, 100_000, settingsRel);
        }
        // Ordinal order compares character by character, so "10.png" comes before "2.png"; frame
        // numbers need leading zeros to play in sequence.
        var frames = files.Where(f => AssetKinds.TypeOf(f) == "texture").OrderBy(f => f, StringComparer.Ordinal).ToList();
        var audio = files.Where(f => AssetKinds.TypeOf(f) == "audio").ToList();
        // Whatever is left after frames, audio and settings stops the build at the first such
        // file. Import settings and hidden files do not get this far, since FilesUnder drops them.
        foreach (var other in files.Except(frames).Except(audio).Where(f => f != settingsRel))
            throw new PackerException($"{other}: a video folder holds frames (PNG, JPG), one audio file and {VideoSettings}, nothing else");
        // This check also guarantees that the loop below creates the encoder, which the later uses
        // rely on.
        if (frames.Count == 0) throw new PackerException($"{folder}: the video folder holds no frames");
        if (audio.Count > 1) throw new PackerException($"{folder}: the video folder holds {audio.Count} audio files ({string.Join(", ", audio)}); one at most");
        VideoClipEncoder? encoder = null;
        int width = 0, height = 0;
        foreach (var frame in frames)
        {
            Texture2D picture;
            try { picture = ImageDecoder.DecodeTexture(File.ReadAllBytes(Full(frame)), frame); }
            catch (FormatException e) { throw new PackerException($"{frame}: {e.Message}", e); }
            // The first frame fixes the size of the video, so the encoder cannot be made before
            // that frame is decoded.
            if (encoder is null)
            {
                (width, height) = (picture.Width, picture.Height);
                try { encoder = new VideoClipEncoder(width, height, rateNumerator, rateDenominator) { KeyFrameInterval = keyInterval }; }
                catch (ArgumentOutOfRangeException e) { throw new PackerException($"{frame}: {e.Message}", e); }
            }
            else if (picture.Width != width || picture.Height != height)
                throw new PackerException($"{frame}: the frame is {picture.Width}x{picture.Height}; the video's first frame is {width}x{height}");
            encoder.AddFrame(picture.Pixels);
            // Destroyed once its pixels have been handed over, so decoded pictures do not pile up
            // over a long video.
            EngineObject.DestroyImmediate(picture);
        }
        if (audio.Count == 1)
        {
            var bytes = File.ReadAllBytes(Full(audio[0]));
            // Decoded purely as a check; the clip keeps the compressed bytes as they were in the
            // file.
            try { AudioDecoder.Decode(bytes, audio[0]); }
            catch (FormatException e) { throw new PackerException($"{audio[0]}: {e.Message}", e); }
            encoder!.Audio = bytes;
        }
        var clip = encoder!.ToBytes();
        // Reads the finished clip back and drops the result, so a clip the reader refuses fails
        // the build instead of reaching a bundle.
        try { VideoClip.Read(clip, folder); }
        catch (VideoFormatException e) { throw new PackerException($"{folder}: {e.Message}", e); }
        return clip;
    }
}
