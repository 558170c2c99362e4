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
        Write(content, Path.Combine(content, "widgets", "art"), WidgetArt.All());
        return 0;
    }

    private static void Write(string content, string folder, IEnumerable<(string File, Painter Picture)> pictures)
    {
        Directory.CreateDirectory(folder);
        foreach (var (file, picture) in pictures)
        {
            var path = Path.Combine(folder, file);
            picture.SavePng(path);
            Console.WriteLine($"{Path.GetRelativePath(content, path)}: {picture.Width}x{picture.Height}, {new FileInfo(path).Length} bytes");
        }
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run inside the repository or give --content");
    }
}
