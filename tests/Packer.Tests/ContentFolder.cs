/*
 * Gives a test a throwaway content folder and the path of a package folder beside it, writes
 * source files into the first and builds the second from them. The writers return the folder
 * itself so that calls can be chained, and text and pictures both end in the one byte writer,
 * which creates missing parent folders. Dispose deletes the whole tree.
 */
using System.Text;
using StbImageWriteSharp;

namespace Packer.Tests;

/// <summary>A content folder and a package folder in a temporary place, with helpers to write content.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("packer-").FullName;
        Content = Path.Combine(Root, "content");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Package { get; }

    public ContentFolder Text(string rel, string text) => Bytes(rel, Encoding.UTF8.GetBytes(text));

    public ContentFolder Bytes(string rel, byte[] data)
    {
        string path = Path.Combine(Content, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return this;
    }

    /// <summary>A PNG whose pixel (x, y), y from the top, is pixel(x, y) as RGBA.</summary>
    public ContentFolder Png(string rel, int w, int h, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = pixel(x, y);
                // Four bytes a pixel, rows from the top: in a picture 5 wide, pixel (2, 1) starts
                // at (1 * 5 + 2) * 4 = 28.
                int i = (y * w + x) * 4;
                (data[i], data[i + 1], data[i + 2], data[i + 3]) = c;
            }
        using var s = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, s);
        return Bytes(rel, s.ToArray());
    }

    public void Delete(string rel) => File.Delete(Path.Combine(Content, rel));

    /// <summary>
    /// Each call makes a new builder, so a second build knows of the first only through what is on
    /// disk.
    /// </summary>
    public BuildReport Build() => new PackageBuilder(Content, Package).Build();

    public string PackageText(string rel) => File.ReadAllText(Path.Combine(Package, rel));

    public string PackagePath(string rel) => Path.Combine(Package, rel);

    public void Dispose() => Directory.Delete(Root, true);
}
