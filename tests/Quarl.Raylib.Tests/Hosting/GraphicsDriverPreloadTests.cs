using Quarl.Raylib;
using Xunit;

namespace Quarl.Raylib.Tests.Hosting;

public class GraphicsDriverPreloadTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quarl-dri-" + Guid.NewGuid().ToString("N"));

    public GraphicsDriverPreloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        Directory.CreateDirectory(Path.Combine(_dir, "drivers"));
        File.WriteAllBytes(Path.Combine(_dir, "drivers", GraphicsDriverPreload.SoftwareDriver), []);
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    // GLX's own override is searched in order; the first folder holding the driver wins.
    [InlineData("empty:drivers", false, "drivers")]
    [InlineData("drivers", false, "drivers")]
    [InlineData("::drivers:", false, "drivers")]
    // An override without the driver: GLX would not find it there either, so nothing is loaded.
    [InlineData("empty", false, null)]
    // With a GPU device the X server names the driver: nothing is guessed.
    [InlineData("drivers", true, null)]
    public void TheSoftwareDriverIsFoundOnlyWhereGlxWouldUseIt(string driversPath, bool gpuPresent, string? expectedFolder)
    {
        var path = string.Join(':', driversPath.Split(':').Select(p => p.Length == 0 ? p : Path.Combine(_dir, p)));
        var found = GraphicsDriverPreload.FindSoftwareDriver(path, gpuPresent);
        Assert.Equal(expectedFolder is null ? null : Path.Combine(_dir, expectedFolder, GraphicsDriverPreload.SoftwareDriver), found);
    }

    [Fact]
    public async Task ThePreloadEndsWithoutFailingWhateverTheMachine()
    {
        await GraphicsDriverPreload.Start().WaitAsync(TimeSpan.FromSeconds(30));
    }
}
