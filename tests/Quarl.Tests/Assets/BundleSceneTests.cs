/*
 * Loads templates and scenes out of bundles and checks that their asset references resolve to the
 * right objects. OpenArt supplies a sprite and a text in the "art" bundle, and the Badge component
 * has fields to receive them. References are looked up among the loaded bundles, so "art" must be
 * open before a template or scene that uses it is loaded. The engine host, the component registry
 * and the loaded bundles are shared state, set up and cleared around each test.
 */
using System.Text;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Assets;

/// <summary>Templates and scenes carried by bundles, read through the engine's template and scene readers.</summary>
[Collection(MainThreadCollection.Name)]
public sealed class BundleSceneTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host exists by the time Badge is
    /// registered.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Its fields are filled from the keys "title", "icon" and "note" in the template JSON, so
    /// renaming one means changing the JSON too.
    /// </summary>
    public sealed class Badge : Component
    {
        public string Title = "";
        public Sprite? Icon;
        public TextAsset? Note;
    }

    /// <summary>
    /// The name given here is what "type": "Badge" in the JSON is matched against.
    /// </summary>
    public BundleSceneTests() => ComponentRegistry.Register<Badge>("Badge");

    public void Dispose()
    {
        // Bundles are unloaded while the host still exists, as this destroys the engine objects
        // they loaded.
        Bundle.UnloadAll(true);
        _host.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static void OpenArt() => Bundle.OpenBytes(new BundleWriter("art.quarl3d")
        .AddAsset("assets/art/star.png", "texture", TestMedia.Png(2, 2, new Color32(255, 255, 0, 255)), subAssets: [new BundleSubAsset("star", "sprite")])
        .AddAsset("assets/art/note.txt", "text", Utf8("hello"))
        .ToBytes());

    [Fact]
    public void A_template_resolves_references_into_its_own_and_other_bundles()
    {
        OpenArt();
        // A reference has the form bundle|asset, with "sub" choosing a sub-asset. An empty part
        // before the bar means the template's own bundle, so "|local.txt" finds
        // assets/ui/local.txt here.
        var ui = Bundle.OpenBytes(new BundleWriter("ui.quarl3d")
            .AddAsset("assets/ui/local.txt", "text", Utf8("mine"))
            .AddAsset("assets/ui/badge.prefab", "template", Utf8("""
                {"name": "BadgePanel", "components": [{"type": "Badge", "title": "gold",
                  "icon": {"asset": "art|assets/art/star.png", "sub": "star"}, "note": {"asset": "|local.txt"}}]}
                """))
            .ToBytes());

        var template = ui.Load<SceneObject>("badge")!;
        var badge = template.GetComponent<Badge>()!;
        Assert.Equal("BadgePanel", template.Name);
        Assert.Equal("gold", badge.Title);
        // The reference must give the very instance that a direct load from "art" returns, not a
        // second copy. The clone further down shares that sprite as well.
        Assert.Same(Bundle.FindLoaded("art")!.Load<Sprite>("star"), badge.Icon);
        Assert.Equal("mine", badge.Note!.Text);

        var clone = SceneObject.Instantiate(template);
        Assert.Equal("BadgePanel(Clone)", clone.Name);
        Assert.Same(badge.Icon, clone.GetComponent<Badge>()!.Icon);

        // The way back from object to reference gives the full bundle file name and asset path,
        // although the template wrote the shorter "art".
        Assert.True(BundleAssetResolver.Shared.TryDescribeAsset(badge.Icon!, out var reference, out var sub));
        Assert.Equal(("art.quarl3d|assets/art/star.png", "star"), (reference, sub));
    }

    [Fact]
    public void A_template_with_a_bad_reference_is_a_bundle_error_naming_the_template()
    {
        // OpenArt is deliberately not called. The bundle still opens, because the reference is
        // resolved when the template is loaded.
        var ui = Bundle.OpenBytes(new BundleWriter("ui.quarl3d")
            .AddAsset("assets/ui/badge.prefab", "template", Utf8("""
                {"name": "B", "components": [{"type": "Badge", "icon": {"asset": "art|star.png", "sub": "star"}}]}
                """))
            .ToBytes());

        var error = Assert.Throws<BundleException>(() => ui.Load<SceneObject>("badge"));
        Assert.Equal("assets/ui/badge.prefab", error.AssetName);
        Assert.True(error.Message.Contains("refers to bundle 'art', which is not loaded"), error.Message);
        Assert.True(ui.IsLoaded);
    }

    [Fact]
    public void Unloading_with_destroy_destroys_a_loaded_template()
    {
        var ui = Bundle.OpenBytes(new BundleWriter("ui.quarl3d")
            .AddAsset("assets/ui/plain.prefab", "template", Utf8("""{"name": "Plain", "children": [{"name": "Child"}]}"""))
            .ToBytes());
        var template = ui.Load<SceneObject>("plain")!;
        // The child is fetched before the unload, so the test can check that destruction reaches
        // down the hierarchy.
        var child = template.Transform.GetChild(0).SceneObject;

        ui.Unload(true);
        // The variable still holds its reference; the comparison is true because a destroyed
        // object counts as equal to null through its own operator. A plain reference check would
        // fail here.
        Assert.True(template == null);
        Assert.True(child == null);
    }

    [Fact]
    public void Scenes_of_a_loaded_bundle_load_by_name()
    {
        OpenArt();
        Bundle.OpenBytes(new BundleWriter("scenes.quarl3d")
            .AddScene("assets/scenes/BundleMenu.scene.json", Utf8("""
                {"name": "BundleMenu", "objects": [{"name": "Logo", "components": [{"type": "Badge", "icon": {"asset": "art|star", "sub": "star"}}]}]}
                """))
            .ToBytes());

        // The scene is known by name as soon as its bundle is open, with no separate registration,
        // and the last check shows that unloading the bundle takes the name away again.
        Assert.True(SceneLoader.Exists("BundleMenu"));
        var op = SceneLoader.LoadAsync("BundleMenu");
        // The file is read on a worker; frames run until the load is applied.
        MainThread.PumpUntil(() => op.IsDone);
        Assert.Null(op.Error);
        Assert.Equal("BundleMenu", SceneLoader.ActiveScene.Name);
        var roots = SceneLoader.ActiveScene.GetRootObjects();
        var logo = Assert.Single(roots);
        Assert.Equal("Logo", logo.Name);
        Assert.NotNull(logo.GetComponent<Badge>()!.Icon);

        Bundle.FindLoaded("scenes")!.Unload(false);
        Assert.False(SceneLoader.Exists("BundleMenu"));
    }
}
