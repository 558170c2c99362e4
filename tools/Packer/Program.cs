/*
 * Runs one PackageBuilder on the two folders given as arguments and reports the outcome as an exit
 * code: 0 for a finished build, 1 for a PackerException, 2 for a bad command line.
 */
namespace Packer;

/// <summary>Command line: <c>Packer --content DIR --out DIR</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a following value, which ++i consumes; a trailing "--content"
                // therefore falls to the default case and is reported as unknown. If an option is
                // repeated, the last value wins.
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                default:
                    Console.Error.WriteLine($"packer: unknown argument '{args[i]}'");
                    return Usage();
            }
        }
        if (content is null || output is null) return Usage();
        try
        {
            var report = new PackageBuilder(content, output).Build();
            Console.WriteLine($"packer: {report.Bundles} bundles, {report.Atlases} atlases, {report.Files} files ({report.FilesWritten} written, {report.FilesRemoved} removed) in {Path.GetFullPath(output)}");
            return 0;
        }
        catch (PackerException e)
        {
            Console.Error.WriteLine($"packer: error: {e.Message}");
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Packer --content <content folder> --out <package folder>");
        return 2;
    }
}
