/*
 * Checks how a bundle is opened, searched, loaded from and unloaded, with real bundles that
 * BundleWriter builds in memory. UiBundle supplies the content for nearly every test, and its
 * names collide on purpose so that lookup order and requested type decide the result. Open bundles
 * sit in a registry shared by the whole process, so Dispose empties it after each test. The
 * asynchronous tests start an operation and then either run it to its end with MainThread.Finish
 * or force it with CompleteNow before they read its result.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Assets;

/// <summary>
/// The registry of loaded bundles is static, so this class shares a collection with the other tests
/// that use it; xUnit does not run classes of one collection in parallel.
/// </summary>
[Collection(MainThreadCollection.Name)]
public sealed class BundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quarl-bundles-").FullName;

    public void Dispose()
    {
        // A bundle left open here would make the next test that opens "ui.quarl3d" fail with
        // "already loaded".
        Bundle.UnloadAll(true);
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Asset order matters, because several tests compare whole lists. Three objects answer to
    /// "foo" when case is ignored: the texture, its first sprite and the text Foo.txt. "foobar" is
    /// there to show that a name must match whole and not just by its start.
    /// </summary>
    private static byte[] UiBundle(string name = "ui.quarl3d") => new BundleWriter(name)
        .AddAsset("assets/ui/foo.png", "texture", TestMedia.Png(4, 2, new Color32(10, 20, 30, 255)), compress: false,
            subAssets: [new BundleSubAsset("foo", "sprite"), new BundleSubAsset("foo_left", "sprite", new JsonObject { ["rect"] = new JsonArray(0, 0, 2, 2) })])
        .AddAsset("assets/ui/foobar.png", "texture", TestMedia.Png(1, 1, new Color32(1, 1, 1, 1)), subAssets: [new BundleSubAsset("foobar", "sprite")])
        .AddAsset("assets/lua/main.lua.bytes", "text", Encoding.UTF8.GetBytes("return 1"))
        .AddAsset("assets/ui/Foo.txt", "text", Encoding.UTF8.GetBytes("\uFEFFfoo text"))
        .AddScene("assets/scenes/title.scene", Encoding.UTF8.GetBytes("{\"name\":\"title\"}"))
        .ToBytes();

    /// <summary>
    /// Only the last extension is dropped: main.lua.bytes answers to "main.lua" but not to "main".
    /// A partial path such as "ui/foo.png" finds nothing, and a name that exists only with other
    /// types gives null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("assets/ui/foo.png", typeof(Texture2D), "foo")]
    [InlineData("ASSETS/UI/FOO.PNG", typeof(Texture2D), "foo")]
    [InlineData("foo.png", typeof(Texture2D), "foo")]
    [InlineData("foo", typeof(Texture2D), "foo")]
    [InlineData("foo", typeof(Sprite), "foo")]
    [InlineData("foo", typeof(TextAsset), "Foo")]
    [InlineData("foobar", typeof(Sprite), "foobar")]
    [InlineData("main.lua.bytes", typeof(TextAsset), "main.lua")]
    [InlineData("main.lua", typeof(TextAsset), "main.lua")]
    [InlineData("main", typeof(TextAsset), null)]
    [InlineData("ui/foo.png", typeof(Texture2D), null)]
    [InlineData("foo", typeof(AudioClip), null)]
    public void Assets_are_found_by_path_then_file_name_then_name_without_extension(string asked, Type type, string? objectName)
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        var asset = bundle.Load(asked, type);
        Assert.Equal(objectName, asset?.Name);
        if (asset is not null) Assert.IsAssignableFrom(type, asset);
    }

    [Fact]
    public void Names_scenes_and_parts_are_listed_in_index_order()
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        Assert.Equal(["assets/ui/foo.png", "assets/ui/foobar.png", "assets/lua/main.lua.bytes", "assets/ui/Foo.txt"], bundle.AssetNames);
        Assert.Equal(["assets/scenes/title.scene"], bundle.ScenePaths);
        Assert.True(bundle.HasScene("title"));
        Assert.Equal("{\"name\":\"title\"}", bundle.ReadSceneText("title.scene"));

        // Asking for the base type gives the texture first and then its two sprites; asking for
        // Sprite below drops the texture and leaves two.
        var parts = bundle.LoadWithParts("foo", typeof(EngineObject));
        Assert.Equal(["foo", "foo", "foo_left"], parts.Select(p => p.Name));
        Assert.IsType<Texture2D>(parts[0]);
        var sprites = bundle.LoadWithParts("foo.png", typeof(Sprite)).Cast<Sprite>().ToArray();
        Assert.Equal(2, sprites.Length);
        // Both sprites point at the very texture returned by the earlier call, so parts do not
        // bring a second copy of it.
        Assert.All(sprites, s => Assert.Same(parts[0], s.Texture));
        Assert.Equal(new Rect(0, 0, 2, 2), sprites[1].Rect);
    }

    [Fact]
    public void An_asset_is_made_once_and_shared()
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        var text = bundle.Load<TextAsset>("main.lua.bytes");
        // The same instance comes back though the first call used the file name and this one the
        // full path, so sharing goes by the asset found and not by the name asked.
        Assert.Same(text, bundle.Load<TextAsset>("assets/lua/main.lua.bytes"));
        Assert.Equal("return 1", text!.Text);
        // The stored bytes begin with a byte order mark, which must not reach the text.
        Assert.Equal("foo text", bundle.Load<TextAsset>("Foo.txt")!.Text);
    }

    [Fact]
    public void Load_all_gives_every_object_of_the_type_in_order()
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        Assert.Equal(["foo", "foo_left", "foobar"], bundle.LoadAll(typeof(Sprite)).Select(s => s.Name));
        // Two textures, three sprites and two texts make 7; the scene is not counted.
        Assert.Equal(7, bundle.LoadAll().Length);
    }

    [Fact]
    public void A_file_can_go_once_its_bundle_is_loaded()
    {
        string path = Path.Combine(_folder, "ui.quarl3d");
        File.WriteAllBytes(path, UiBundle());
        var bundle = Bundle.Open(path);
        // The file goes before the first Load, so reading an asset cannot depend on opening the
        // path again.
        File.Delete(path);

        Assert.Equal("return 1", bundle.Load<TextAsset>("main.lua")!.Text);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void The_registry_knows_loaded_bundles_and_refuses_a_second_load()
    {
        var ui = Bundle.OpenBytes(UiBundle());
        var other = Bundle.OpenBytes(UiBundle("other.quarl3d"));

        Assert.Equal([ui, other], Bundle.Loaded);
        Assert.Same(ui, Bundle.FindLoaded("UI"));
        Assert.Same(ui, Bundle.FindLoaded("ui.quarl3d"));
        // The bundle's name decides the clash, not its content: "other.quarl3d" holds the same
        // assets and opened without trouble.
        var again = Assert.Throws<BundleException>(() => Bundle.OpenBytes(UiBundle()));
        Assert.Equal("ui.quarl3d", again.BundleName);
        Assert.Contains("already loaded", again.Message);

        Bundle.UnloadAll(false);
        Assert.Empty(Bundle.Loaded);
        // The variable still holds a reference, so this passes only because == treats an unloaded
        // bundle as null.
        Assert.True(ui == null);
        // Unloading frees the name, so the same bytes can be opened again.
        Assert.Same(Bundle.OpenBytes(UiBundle()), Bundle.FindLoaded("ui"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_what_was_loaded(bool destroy)
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        var texture = bundle.Load<Texture2D>("foo")!;
        var sprite = bundle.Load<Sprite>("foo")!;

        bundle.Unload(destroy);
        Assert.False(bundle.IsLoaded);
        Assert.Null(Bundle.FindLoaded("ui"));
        // With destroy set, the held references compare equal to null; without it they stay
        // usable.
        Assert.Equal(destroy, texture == null);
        Assert.Equal(destroy, sprite == null);
        // Pixel (3, 1) is the far corner of the 4x2 image, so the pixel data has outlived the
        // bundle.
        if (!destroy) Assert.Equal(new Color32(10, 20, 30, 255), texture!.GetPixel(3, 1));
        // The bundle itself refuses further loads in both cases, even when its objects live on.
        Assert.Throws<InvalidOperationException>(() => bundle.Load<Texture2D>("foo"));
    }

    [Fact]
    public void Opening_and_loading_asynchronously_finish_on_the_main_thread()
    {
        string path = Path.Combine(_folder, "ui.quarl3d");
        File.WriteAllBytes(path, UiBundle());
        var opening = Bundle.OpenAsync(path);
        // Before the main thread has finished the work, progress stays at 0.9 or below; it reaches
        // 1 only with completion.
        Assert.InRange(opening.Progress, 0f, 0.9f);
        MainThread.Finish(opening);
        Assert.Null(opening.Error);
        var bundle = opening.Bundle!;
        Assert.Same(bundle, Bundle.FindLoaded("ui"));
        Assert.Equal(1f, opening.Progress);

        var load = bundle.LoadAsync<Sprite>("foo", withParts: true);
        MainThread.Finish(load);
        Assert.Equal("foo", load.Asset!.Name);
        // The two sprites of foo.png; the texture is left out because the load asks for Sprite.
        Assert.Equal(2, load.AllAssets.Length);
        Assert.Same(load.Asset, bundle.Load<Sprite>("foo"));

        // A name that is not found is an ordinary empty result, so both Asset and Error are null.
        var missing = MainThread.Finish(bundle.LoadAsync<Sprite>("nothing"));
        Assert.Null(missing.Asset);
        Assert.Null(missing.Error);

        var all = MainThread.Finish(bundle.LoadAllAsync(typeof(TextAsset)));
        Assert.Equal(["main.lua", "Foo"], all.AllAssets.Select(a => a.Name));
    }

    [Fact]
    public void A_caller_can_complete_an_open_now()
    {
        var opening = Bundle.OpenBytesAsync(UiBundle());
        opening.CompleteNow();
        Assert.True(opening.IsDone);
        Assert.NotNull(opening.Bundle);

        var second = Bundle.OpenBytesAsync(UiBundle());
        // A failed open does not throw from CompleteNow; the caller has to look at Error.
        second.CompleteNow();
        Assert.Null(second.Bundle);
        Assert.Contains("already loaded", second.Error!.Message);
    }

    [Fact]
    public void Loading_all_asynchronously_covers_worker_and_main_thread_kinds()
    {
        // The material names the other two assets by "|s.glsl" and "|a", so loading everything
        // must also resolve links within the bundle to the same instances it lists.
        var bundle = Bundle.OpenBytes(new BundleWriter("mixed_async.quarl3d")
            .AddAsset("assets/a.png", "texture", TestMedia.Png(2, 2, new Color32(1, 2, 3, 255)))
            .AddAsset("assets/s.glsl", "shader", Encoding.UTF8.GetBytes("void main() {}"))
            .AddAsset("assets/m.mat", "material", Encoding.UTF8.GetBytes("{\"shader\": {\"asset\": \"|s.glsl\"}, \"properties\": {\"_T\": {\"texture\": {\"asset\": \"|a\"}}}}"))
            .ToBytes());

        var op = bundle.LoadAllAsync();
        Assert.False(op.IsDone);
        MainThread.Finish(op);

        Assert.Null(op.Error);
        Assert.Equal(["a", "s", "m"], op.AllAssets.Select(a => a.Name));
        var material = Assert.IsType<Material>(op.AllAssets[2]);
        Assert.Same(op.AllAssets[0], material.GetTexture("_T"));
        Assert.Same(op.AllAssets[1], material.Shader);
    }

    [Fact]
    public void An_asset_load_that_ends_after_a_destroying_unload_hands_out_nothing_alive()
    {
        var bundle = Bundle.OpenBytes(UiBundle());
        var op = bundle.LoadAsync<Texture2D>("foobar");
        bundle.Unload(true);
        MainThread.Finish(op);

        // Two outcomes pass: no asset was delivered, or the one delivered is already destroyed and
        // so equals null through the overloaded ==.
        Assert.True(op.Asset is null || op.Asset == null);
    }
}
