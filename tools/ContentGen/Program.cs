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
        var skins = Path.Combine(content, "skins", "art");
        foreach (var (file, picture) in SkinArt.All())
        {
            var path = Path.Combine(skins, file);
            picture.SavePng(path);
            Console.WriteLine($"{Path.GetRelativePath(content, path)}: {picture.Width}x{picture.Height}, {new FileInfo(path).Length} bytes");
        }
        return 0;
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("run inside the repository or give --content");
    }
}
