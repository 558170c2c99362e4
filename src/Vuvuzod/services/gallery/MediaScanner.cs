using System.Text.Json.Nodes;
using StbImageSharp;

namespace Vuvuzod.Services;

/// <summary>
/// The device's media scanner on the desktop: it checks that each file is a picture it can read and adds
/// it to the gallery's index, "gallery/index.jsonl" in the data folder. A file that is missing or no
/// picture fails the scan.
/// </summary>
public sealed class MediaScanner(object? context, object? client)
{
    public const string ClassName = "android.media.MediaScannerConnection";

    public object? Context { get; } = context;
    public object? Client { get; } = client;

    public static string IndexFile => JsonLines.DataFile("gallery", "index.jsonl");

    public static void scanFile(object? context, string[]? paths, string[]? mimeTypes, object? callback)
    {
        if (paths is null) throw new ArgumentNullException(nameof(paths));
        foreach (var path in paths)
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) throw new FileNotFoundException("no file to scan", path);
            ImageInfo? info;
            using (var stream = File.OpenRead(path)) info = ImageInfo.FromStream(stream);
            if (info is not { } i) throw new InvalidDataException(path + " is not a picture");
            JsonLines.Append(IndexFile, new JsonObject
            {
                ["path"] = Path.GetFullPath(path), ["width"] = i.Width, ["height"] = i.Height, ["bytes"] = new FileInfo(path).Length,
            });
        }
    }

    /// <summary>The paths in the gallery's index, oldest first.</summary>
    public static IReadOnlyList<string> IndexedPaths() =>
        JsonLines.ReadAll(IndexFile).Select(o => ChatWire.String(o, "path") ?? "").Where(p => p.Length > 0).ToArray();
}
