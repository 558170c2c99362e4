/*
 * Checks where the screenshot component keeps its pictures, how it names them and what it turns
 * down, calling it both from C# and through Lua. The constructor points XDG_PICTURES_DIR into the
 * test's own root before the component is created, so the default folder lands there. A Lua
 * listener appends capture results to the calls list, which tests read through m_w.Calls after
 * stepping frames. The folder setting and the environment variable belong to the whole process, so
 * Dispose puts them back.
 */
using System.Text.RegularExpressions;
using Quarl;
using Vuvuzod.Services;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Services;

/// <summary>The picture folder, names and refusals of the screenshot component, headless (where pixels cannot be read back).</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryTests : IDisposable
{
    private readonly ServicesWorld m_w = new();
    /// <summary>
    /// Read in a field initializer, which runs before the constructor body replaces the variable;
    /// null here makes Dispose unset it again.
    /// </summary>
    private readonly string? m_pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
    private readonly CaptureScreen m_capture;

    public GalleryTests()
    {
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Pictures);
        CaptureScreen.TextureUrl = "";
        m_capture = new SceneObject("capture").AddComponent<CaptureScreen>();
        m_w.Game.Lua.SetGlobal("cap", m_capture);
        m_w.Lua("cap:AddLuaListener(function(result) table.insert(calls, result) end)");
    }

    public void Dispose()
    {
        CaptureScreen.TextureUrl = "";
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", m_pictures);
        m_w.Dispose();
    }

    private string Pictures => Path.Combine(m_w.Root, "Pictures");

    /// <summary>
    /// Data folder, then the expected picture folder. Four steps up from
    /// /storage/emulated/0/Android/data/app.id/files end at /storage/emulated/0; a trailing slash
    /// does not count as a step, and /a/b reaches the root after two.
    /// </summary>
    public static TheoryData<string, string> Ancestors => new()
    {
        { "/storage/emulated/0/Android/data/app.id/files", "/storage/emulated/0/Pictures/Game" },
        { "/storage/emulated/0/Android/data/app.id/files/", "/storage/emulated/0/Pictures/Game" },
        { "/a/b", "/Pictures/Game" },
        { "/", "/Pictures/Game" },
    };

    [Theory]
    [MemberData(nameof(Ancestors))]
    public void The_device_rule_goes_four_folders_up_and_a_short_path_stops_at_its_root(string data, string pictures) =>
        Assert.Equal(pictures, GalleryFolders.PicturesAbove(data));

    [Fact]
    public void On_the_desktop_the_folder_is_Game_in_the_users_pictures_and_reading_it_creates_it()
    {
        var expected = Path.Combine(Pictures, "Game");
        // Must come before the property is read, since reading it creates the folder.
        Assert.False(Directory.Exists(expected));
        Assert.Equal(expected, m_w.Lua<string>("return CaptureScreen.TextureUrl"));
        Assert.True(Directory.Exists(expected));
    }

    [Fact]
    public void A_data_folder_in_a_phones_layout_keeps_its_pictures_four_folders_up()
    {
        var data = Path.Combine(m_w.Root, "storage", "emulated", "0", "Android", "data", "app.id", "files");
        Directory.CreateDirectory(data);
        AppInfo.Configure(new AppOptions { DataFolder = data });
        // The phone layout wins over XDG_PICTURES_DIR, which still names the test's Pictures
        // folder.
        Assert.Equal(Path.Combine(m_w.Root, "storage", "emulated", "0", "Pictures", "Game"), CaptureScreen.TextureUrl);
    }

    [Fact]
    public void A_folder_set_from_Lua_must_lie_inside_the_gallery_and_is_used_as_it_is()
    {
        var root = Path.Combine(Pictures, "Game");
        var album = Path.Combine(root, "album");
        m_w.Game.Lua.SetGlobal("album", album);
        m_w.Lua("CaptureScreen.TextureUrl = album");
        Assert.Equal(album, CaptureScreen.TextureUrl);
        Assert.False(Directory.Exists(album));

        // The second and third begin with the permitted root as text, yet resolve to etc under the
        // test's root and to Pictures/Game2. The latter still shares the prefix "Pictures/Game"
        // once resolved, so a plain prefix comparison would not do. A refusal keeps the album set
        // before.
        foreach (var bad in new[] { Path.Combine(m_w.Root, "elsewhere"), root + "/../../etc", root + "/album/../../Game2", "/etc" })
        {
            m_w.Game.Lua.SetGlobal("bad", bad);
            m_w.Lua("CaptureScreen.TextureUrl = bad");
            Assert.Equal(album, CaptureScreen.TextureUrl);
        }
        Assert.Equal(4, m_w.Log.Errors.Count(l => l.StartsWith("[CaptureScreen] the picture folder must lie inside ", StringComparison.Ordinal)));
        m_w.Lua("CaptureScreen.TextureUrl = ''");
        Assert.Equal(root, CaptureScreen.TextureUrl);
    }

    [Fact]
    public void Time_names_follow_the_rule_and_two_in_one_tick_differ()
    {
        var names = Enumerable.Range(0, 50).Select(_ => CaptureScreen.GetFileNameToTime).ToArray();
        Assert.All(names, n => Assert.Matches(new Regex(@"^tb_\d{18}\.png$"), n));
        Assert.Equal(50, names.Distinct().Count());
        // Cuts off "tb_" and ".png", leaving the 18 digits, which must rise strictly even when the
        // clock has not moved between two reads.
        var times = names.Select(n => long.Parse(n[3..^4], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.True(times.Zip(times.Skip(1)).All(p => p.Second > p.First));
        Assert.InRange(DateTime.FromFileTime(times[0]), DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Theory]
    [InlineData("../evil.png")]
    [InlineData("a/b.png")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a\\b.png")]
    public void A_name_that_is_not_a_plain_file_name_is_refused_and_reported(string name)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        m_w.Game.Lua.SetGlobal("camera", camera);
        m_w.Game.Lua.SetGlobal("name", name);
        // Covers both forms of the call, camera with name and name with table; each refusal
        // answers the listener with "0".
        m_w.Lua("cap:ScreenShotStart(camera, name) cap:ScreenShotStart(name, {'x'})");
        m_w.Step(3);
        Assert.Equal(["0", "0"], m_w.Calls);
        Assert.Equal(2, m_w.Log.Errors.Count(l => l.StartsWith("[CaptureScreen] a picture's name must be a plain file name", StringComparison.Ordinal)));
        // Searches the whole test root, so a file that climbed out of the picture folder by "../"
        // would be found as well.
        Assert.Empty(Directory.EnumerateFiles(m_w.Root, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_capture_that_cannot_be_made_is_reported_once_as_a_failure()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        m_w.Game.Lua.SetGlobal("camera", camera);
        // Three calls, three "0" answers: comparing the full list after five frames also catches a
        // failure that is answered twice.
        m_w.Lua("cap:ScreenShotStart(camera, '') cap:ScreenShotStart(nil, 'shot.png') cap:ScreenShotStart('', {})");
        m_w.Step(5);
        Assert.Equal(["0", "0", "0"], m_w.Calls);
        Assert.Equal(2, m_w.Log.Errors.Count(l => l.StartsWith("[CaptureScreen] the capture failed: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Only_pictures_of_the_picture_folder_go_to_the_gallery()
    {
        var folder = CaptureScreen.TextureUrl;
        var outside = Path.Combine(m_w.Root, "outside.png");
        var inside = Path.Combine(folder, "inside.png");
        var notPicture = Path.Combine(folder, "note.png");
        var texture = new Texture2D(4, 2);
        CaptureScreen.WritePng(texture, outside);
        CaptureScreen.WritePng(texture, inside);
        File.WriteAllText(notPicture, "not a picture");
        foreach (var (path, global) in new[] { (outside, "outside"), (inside, "inside"), (notPicture, "notPicture"), (folder + "/../" + "x.png", "climbing") })
            m_w.Game.Lua.SetGlobal(global, path);

        // The extra parentheses cut pcall's results down to its success flag, so an error raised
        // by ShowImgToAlbum arrives as false.
        Assert.False(m_w.Lua<bool>("return (pcall(CaptureScreen.ShowImgToAlbum, outside))"));
        Assert.False(m_w.Lua<bool>("return (pcall(CaptureScreen.ShowImgToAlbum, climbing))"));
        // Right folder and right extension, so only its content can give this one away.
        Assert.False(m_w.Lua<bool>("return (pcall(CaptureScreen.ShowImgToAlbum, notPicture))"));
        Assert.True(m_w.Lua<bool>("return (pcall(CaptureScreen.ShowImgToAlbum, inside))"));
        Assert.Equal([inside], MediaScanner.IndexedPaths());
        Assert.Contains("[CaptureScreen] ShowImgToAlbum :" + inside, m_w.Log.Lines);
    }

    [Fact]
    public void Asking_for_photo_access_answers_yes_and_destroying_the_component_releases_its_listener()
    {
        Assert.True(m_w.Lua<bool>("return cap:IsGotPhotoAuthorized()"));
        Assert.Same(m_capture, CaptureScreen.LastAuthorized);
        // Counted while the listener added in the constructor is still held; after the destruction
        // and one step, exactly that one reference must be gone.
        int refs = m_w.Game.Lua.ReferenceCount;
        EngineObject.Destroy(m_capture.SceneObject);
        m_w.Step();
        Assert.Equal(refs - 1, m_w.Game.Lua.ReferenceCount);
    }
}
