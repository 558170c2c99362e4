/*
 * Builds packages from small content folders with a fault in them and checks that the
 * PackerException names the file and the problem. Each test fills _c with a bundles.json through
 * Bundles and with assets through _c.Text or _c.Png, then calls _c.Build and reads the error.
 * xUnit makes a new instance of the class for each test and each theory row, so rows share no
 * folder, and Dispose releases it afterwards. Two tests look past the message: one builds twice to
 * see that the first package survives, the other calls Program.Main and reads its exit codes.
 */
using Xunit;

namespace Packer.Tests;

/// <summary>Faults in the content stop the build with a message naming the file; nothing is written.</summary>
public sealed class PackerErrorTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public void Dispose() => _c.Dispose();

    private void Bundles(string json) => _c.Text("bundles.json", json);

    /// <summary>
    /// A row holds a label for the failure text, the bundles.json, the files to create and a part
    /// of the expected message. The messages carry names as the packer completes them, so bundle
    /// "a" appears as a.quarl3d. Files are listed where the fault needs them: "a/x/y.txt" lies
    /// under both "a" and "a/x" and is thus claimed by two bundles, and lua/a_b/x.lua collides with
    /// lua/a/b/x.lua because the loader cannot tell '_' from '/'.
    /// </summary>
    public static TheoryData<string, string, string[], string> Faults => new()
    {
        { "cycle", """{"bundles": [{"name": "a", "folders": ["a"], "dependencies": ["b"]}, {"name": "b", "folders": ["b"], "dependencies": ["a"]}]}""",
          ["a/x.txt", "b/y.txt"], "cycle: a.quarl3d -> b.quarl3d -> a.quarl3d" },
        { "self cycle", """{"bundles": [{"name": "a", "folders": ["a"], "dependencies": ["a"]}]}""", ["a/x.txt"], "cycle: a.quarl3d -> a.quarl3d" },
        { "unknown dependency", """{"bundles": [{"name": "a", "folders": ["a"], "dependencies": ["zz"]}]}""", ["a/x.txt"], "'zz.quarl3d', which no bundle is called" },
        { "file in two bundles", """{"bundles": [{"name": "a", "folders": ["a"]}, {"name": "b", "folders": ["a/x"]}]}""", ["a/x/y.txt"], "a/x/y.txt: packed by both" },
        { "missing folder", """{"bundles": [{"name": "a", "folders": ["nothing"]}]}""", [], "folder \"nothing\" of bundle 'a.quarl3d' does not exist" },
        { "unknown extension", """{"bundles": [{"name": "a", "folders": ["a"]}]}""", ["a/x.docx"], "a/x.docx: no asset kind is known" },
        { "bad build file", """{"bundles": [}""", [], "bundles.json: not valid JSON" },
        { "path out of content", """{"bundles": [{"name": "a", "folders": ["../etc"]}]}""", [], "must stay inside the content folder" },
        { "bad app version", """{"appVersion": "1.x", "bundles": []}""", [], "appVersion \"1.x\"" },
        { "bundle name out of the package", """{"bundles": [{"name": "../../escaped", "folders": ["a"]}]}""", ["a/x.txt"], "must stay inside the package folder" },
        { "lua prefix out of the package", """{"bundles": [], "lua": {"root": "lua", "prefix": "../up/"}}""", ["lua/main.lua"], "must stay inside the package folder" },
        { "copied file named through a dot part", """{"bundles": [], "copy": ["./filelist"]}""", ["filelist"], "must stay inside the content folder" },
        { "folder named through a dot part", """{"bundles": [{"name": "a", "folders": ["a/."]}]}""", ["a/x.txt"], "must stay inside the content folder" },
        { "copied file name with a colon", """{"bundles": [], "copy": ["notes:v2.txt"]}""", ["notes:v2.txt"], "holds ':'" },
        { "Lua scripts differing only in case", """{"bundles": [], "lua": {"root": "lua"}}""", ["lua/Util.lua", "lua/util.lua"], "lua/util.lua: the Lua loader finds it in bundle 'lua64/lua.quarl3d' under the same name as lua/Util.lua" },
        { "Lua scripts the loader cannot tell apart", """{"bundles": [], "lua": {"root": "lua"}}""", ["lua/a_b/x.lua", "lua/a/b/x.lua"], "lua/a_b/x.lua: the Lua loader finds it in bundle 'lua64/lua_a_b.quarl3d' under the same name as lua/a/b/x.lua" },
        { "name the file list cannot carry", """{"bundles": [{"name": "a|b", "folders": ["a"]}]}""", ["a/x.txt"], "holds '|'" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_stops_the_build_with_a_clear_message(string why, string bundlesJson, string[] files, string message)
    {
        // The files all get the text "x", so a row can only test faults that show in names, paths
        // or the build file. Faults inside an asset belong to the next theory.
        Bundles(bundlesJson);
        foreach (var f in files) _c.Text(f, "x");

        var error = Assert.Throws<PackerException>(() => _c.Build());
        // The label goes into the assertion text because the rows share one method; a failure then
        // shows the case together with the message that really came.
        Assert.True(error.Message.Contains(message), $"{why}: {error.Message}");
        // The package folder itself must be absent, not just empty: a fault has to be found before
        // the packer creates any output.
        Assert.False(Directory.Exists(_c.Package));
    }

    /// <summary>
    /// A row holds the file to write, its broken text and a part of the message. In an asset
    /// reference the bundle stands before '|': "b|s.glsl" points into bundle b, while
    /// "|nothing.glsl" has no bundle and is looked up in the asset's own bundle a. The WAV row is a
    /// RIFF header whose size, 4, covers just the word WAVE, so no chunk follows. A number out of
    /// range and a value of the wrong type get the same message, as with padding -3 and "two".
    /// </summary>
    [Theory]
    [InlineData("a/m.mat", "{\"shader\": ", "a/m.mat: not valid JSON")]
    [InlineData("a/m.mat", "{\"shader\": {\"asset\": \"b|s.glsl\"}}", "which 'a.quarl3d' does not depend on")]
    [InlineData("a/m.mat", "{\"shader\": {\"asset\": \"|nothing.glsl\"}}", "which bundle 'a.quarl3d' does not hold")]
    [InlineData("a/t.prefab", "{\"name\": \"t\", \"components\": [{\"type\": \"X\", \"icon\": {\"asset\": \"b|s\"}}]}", "does not depend on")]
    [InlineData("a/x.png", "not an image", "a/x.png: not a PNG or JPG image")]
    [InlineData("a/x.wav", "RIFF\u0004\u0000\u0000\u0000WAVE", "a/x.wav: the WAV file has no format chunk")]
    [InlineData("a/other.spriteatlas", "{\"tag\": \"icons\", \"sprites\": [\"b\"]}", "differs from its file name")]
    [InlineData("a/x.png.import.json", "{oops", "a/x.png.import.json: not valid JSON")]
    [InlineData("a/main.mixer", "{\"groups\": [{\"volume\": 0}]}", "a/main.mixer: every group needs a \"name\"")]
    [InlineData("a/main.mixer", "{\"groups\": [{\"name\": \"V\"}, {\"name\": \"V\"}]}", "a/main.mixer: the group 'V' comes twice")]
    [InlineData("a/icons.spriteatlas", "{\"sprites\": [\"b\"], \"padding\": -3}", "a/icons.spriteatlas: \"padding\" must be a whole number from 0 to 64")]
    [InlineData("a/icons.spriteatlas", "{\"sprites\": [\"b\"], \"padding\": \"two\"}", "a/icons.spriteatlas: \"padding\" must be a whole number from 0 to 64")]
    [InlineData("a/icons.spriteatlas", "{\"sprites\": [\"b\"], \"maxPageSize\": 0}", "a/icons.spriteatlas: \"maxPageSize\" must be a whole number from 1 to 16384")]
    [InlineData("a/icons.spriteatlas", "{\"sprites\": [\"b\"], \"lateBound\": 1}", "a/icons.spriteatlas: \"lateBound\" must be true or false")]
    [InlineData("a/icons.spriteatlas", "{\"sprites\": [7]}", "a/icons.spriteatlas: a setting has the wrong kind of value")]
    public void A_broken_asset_stops_the_build_naming_its_file(string file, string text, string message)
    {
        // Bundle a declares no dependency on b, which is what makes the references to "b|..."
        // faults.
        Bundles("""{"bundles": [{"name": "a", "folders": ["a"]}, {"name": "b", "folders": ["b"]}]}""");
        // Folder b must exist, or the build would stop at the missing folder instead. The shader
        // is real too, so the row naming "b|s.glsl" can fail on the missing dependency alone.
        _c.Text("b/s.glsl", "void main() {}");
        // Import settings belong to an image, so that row gets a valid 1x1 PNG beside them and the
        // broken JSON stays the one fault.
        if (file.EndsWith(".import.json")) _c.Png("a/x.png", 1, 1, (_, _) => (0, 0, 0, 255));
        _c.Text(file, text);

        var error = Assert.Throws<PackerException>(() => _c.Build());
        Assert.True(error.Message.Contains(message), error.Message);
    }

    [Fact]
    public void A_file_named_like_an_atlas_page_stops_the_build_naming_it()
    {
        Bundles("""{"bundles": [{"name": "a", "folders": ["a"]}]}""");
        _c.Png("a/s.png", 2, 2, (_, _) => (9, 9, 9, 255));
        // This hand-made file has the name that the atlas's first page takes in the same bundle,
        // so two assets would answer to one name.
        _c.Png("a/icons.spriteatlas.page0.png", 2, 2, (_, _) => (1, 1, 1, 255));
        _c.Text("a/icons.spriteatlas", """{"sprites": ["a/s.png"]}""");

        var error = Assert.Throws<PackerException>(() => _c.Build());
        // The message must begin with the page's name; one that began with the atlas would not
        // lead the user to the file to rename.
        Assert.StartsWith("a/icons.spriteatlas.page0.png: ", error.Message);
        Assert.Contains("already in bundle 'a.quarl3d'", error.Message);
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_package_alone()
    {
        Bundles("""{"bundles": [{"name": "a", "folders": ["a"]}]}""");
        _c.Text("a/x.txt", "first");
        _c.Build();
        // The list of the good build is kept as text, to be compared after the failed one.
        string list = File.ReadAllText(_c.PackagePath("filelist"));

        // The new file lies in folder a, so the second build picks it up with no change to
        // bundles.json and stops at its JSON.
        _c.Text("a/y.mat", "{broken");
        Assert.Throws<PackerException>(() => _c.Build());
        Assert.Equal(list, File.ReadAllText(_c.PackagePath("filelist")));
        Assert.True(File.Exists(_c.PackagePath("a.quarl3d")));
    }

    [Fact]
    public void The_command_line_reports_errors_with_a_non_zero_exit()
    {
        Bundles("""{"bundles": [{"name": "a", "folders": ["missing"]}]}""");
        var error = new StringWriter();
        // Console.Error is shared by the whole process, so the old writer is kept and put back in
        // the finally block, even when an assertion fails.
        var old = Console.Error;
        Console.SetError(error);
        try
        {
            // A fault in the content gives 1; a command line that cannot be used, here --content
            // without its value, gives 2.
            Assert.Equal(1, Program.Main(["--content", _c.Content, "--out", _c.Package]));
            Assert.Equal(2, Program.Main(["--content"]));
        }
        finally
        {
            Console.SetError(old);
        }
        // The writer holds the output of both calls, so this looks for the first call's line
        // anywhere in it.
        Assert.Contains("packer: error: bundles.json: folder \"missing\"", error.ToString());
    }
}
