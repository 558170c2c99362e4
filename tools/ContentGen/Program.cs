/*
 * Runs the art classes in turn and saves what they return under one content folder, logging each
 * file or set. Main settles the folder first, from the argument or by searching upwards, then
 * writes. Painter pictures go through Write, ready-made bytes through Put, and the heron's
 * skeleton files write themselves. Existing files are overwritten, and the character folders are
 * emptied first.
 */
namespace ContentGen;

/// <summary>
/// Writes the sample game's generated art into the content folder. Deterministic: running it again
/// writes the same bytes. Usage: ContentGen [--content DIR] (default: the repository's content folder).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The extra ++i steps over the folder name. A trailing --content without a value falls
            // to the usage message and exit code 2, before anything is written.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else
            {
                Console.Error.WriteLine("usage: ContentGen [--content DIR]");
                return 2;
            }
        }
        content ??= FindContentFolder();
        Write(content, Path.Combine(content, "skins", "art"), SkinArt.All());
        Write(content, Path.Combine(content, "skins", "art"), PanelArt.All());
        Write(content, Path.Combine(content, "stage", "art"), StageArt.All());
        Write(content, Path.Combine(content, "skins", "art"), StageArt.Skins());
        var heron = HeronArt.Heron();
        heron.WriteTo(Path.Combine(content, "skins", "heron"));
        Console.WriteLine($"skins/heron/{heron.FileName} with its atlas and page");
        Write(content, Path.Combine(content, "widgets", "art"), WidgetArt.All());
        WriteCharacters(content);
        Write(content, Path.Combine(content, "title", "art"), TitleArt.All());
        return 0;
    }

    /// <summary>The three characters (a folder each) and the emotion views they share.</summary>
    private static void WriteCharacters(string content)
    {
        foreach (var look in CharacterArt.All)
        {
            var folder = Path.Combine(content, "characters", look.Name);
            // Removing the whole folder clears files that are no longer generated, and with them
            // anything added by hand. The common folder is not cleared.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            foreach (var (file, data) in CharacterArt.Files(look)) Put(content, Path.Combine(folder, file), data);
        }
        var common = Path.Combine(content, "characters", "common");
        Write(content, common, EmotionArt.All().Select(e => (e.Name + ".png", e.Picture)));
        // The sprite reference in the template is built from the same name, so the picture must
        // stay name + ".png". Enumerating All again repaints the pictures just to get their names.
        foreach (var (name, _) in EmotionArt.All())
        {
            Put(content, Path.Combine(common, name + ".png.import.json"), System.Text.Encoding.UTF8.GetBytes("{ \"sprite\": { \"pivot\": [0.5, 0.5], \"pixelsPerUnit\": 100 } }\n"));
            Put(content, Path.Combine(common, "emotion_" + name + ".prefab"), System.Text.Encoding.UTF8.GetBytes(EmotionArt.Template(name)));
        }
    }

    private static void Put(string content, string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        Console.WriteLine($"{Path.GetRelativePath(content, path)}: {data.Length} bytes");
    }

    private static void Write(string content, string folder, IEnumerable<(string File, Painter Picture)> pictures)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, picture) in pictures)
        {
            var path = Path.Combine(folder, file);
            picture.SavePng(path);
            // SavePng has closed its stream by now, so the length read here is the finished
            // file's.
            Console.WriteLine($"{Path.GetRelativePath(content, path)}: {picture.Width}x{picture.Height}, {new FileInfo(path).Length} bytes");
        }
    }

    private static string FindContentFolder()
    {
        // Climbs from the current directory to the drive's root, where Parent is null. Started in
        // tools/ContentGen it tries that folder, then tools, then the repository, where the
        // solution file marks the match.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run inside the repository or give --content");
    }
}
