/*
 * Packs the content folder found beside Vuvuzod.slnx into a uniquely named temp folder on
 * construction; CopyTo then duplicates it, and must run before Dispose deletes it.
 */
using Packer;

namespace Vuvuzod.Tests.Support;

/// <summary>The sample content of the repository packed once into a package folder, as the program ships it.</summary>
public sealed class SamplePackage : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vuvuzod-sample-package-" + Guid.NewGuid().ToString("N"));

    public SamplePackage() => new PackageBuilder(ContentFolder, Folder).Build();

    public static string ContentFolder
    {
        get
        {
            // Climbs from the test binaries' folder: starting at /r/tests/bin with Vuvuzod.slnx in
            // /r, it returns /r/content.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new InvalidOperationException("Vuvuzod.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Copies the package into <paramref name="target"/>.</summary>
    public void CopyTo(string target)
    {
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Folder, file));
            // File.Copy creates no folders, so files in subfolders would fail without this.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }

    public void Dispose()
    {
        // An IOException, as from a file still open, leaves remains in temp rather than failing
        // the tests.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
