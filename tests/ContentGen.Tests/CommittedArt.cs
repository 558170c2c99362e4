using StbImageSharp;
using Xunit;

namespace ContentGen.Tests;

/// <summary>Compares the art committed under content/ with what the generator draws now.</summary>
internal static class CommittedArt
{
    /// <summary>The picture stored as <paramref name="file"/> in content/<paramref name="folder"/> has the generator's every pixel.</summary>
    public static void AssertSame(string folder, string file, Painter picture)
    {
        var path = Path.Combine(RepoRoot(), "content", folder, file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((picture.Width, picture.Height), (image.Width, image.Height));
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = picture.Pixel(x, y);
                int i = (y * image.Width + x) * 4;
                Assert.True(image.Data[i] == p.R && image.Data[i + 1] == p.G && image.Data[i + 2] == p.B && image.Data[i + 3] == p.A, $"{file} at {x},{y}");
            }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vuvuzod.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Vuvuzod.slnx not found");
    }
}
