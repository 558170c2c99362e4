/*
 * Packs one small but varied content tree and checks what comes out, both as files in the package
 * folder and as assets loaded back through the engine. The constructor writes the same tree for
 * each test; a test builds it and compares the results with the values written there, so changing
 * a fixture value means changing expectations further down. Some tests build again, to check that
 * the output is stable and that leftovers go. Opened bundles stay in a process-wide registry until
 * Dispose clears it, which is why the class belongs to the shared collection.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Quarl;
using Xunit;

namespace Packer.Tests;

/// <summary>Content packed by the Packer and loaded back by the engine.</summary>
[Collection(BundleRegistryCollection.Name)]
public sealed class PackageRoundTripTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public PackageRoundTripTests()
    {
        // Bundle names come out in lower case: "Common" is packed as common.quarl3d, and ui
        // depends on it as "common". In the asset references written below, the part before the
        // bar names the bundle, as in "common|tint.glsl", and nothing before it means the
        // referring file's own bundle.
        _c.Text("bundles.json", """
            {
              // comments are allowed
              "appVersion": "1.2", "resVersion": 7, "target": 0,
              "bundles": [
                {"name": "Common", "folders": ["art/common", "shaders"]},
                {"name": "ui", "folders": ["art/ui"], "dependencies": ["common"]},
                {"name": "sa_icons", "folders": ["art/icons"]},
                {"name": "late", "folders": ["art/late"]},
                {"name": "znavg/script", "folders": ["story"], "dependencies": ["ui"]},
                {"name": "scenes", "folders": ["scenes"], "dependencies": ["ui"]}
              ],
              "lua": {"root": "lua", "prefix": "lua64/"},
              "copy": ["config/settings.txt"]
            }
            """)
            .Png("art/common/white.png", 2, 2, (_, _) => (255, 255, 255, 255))
            .Text("shaders/tint.glsl", "//#name Test/Tint\nvoid main() {}\n")
            .Text("art/common/tint.mat", """{"shader": {"asset": "|tint.glsl"}, "properties": {"_MainTex": {"texture": {"asset": "|white"}}}}""")
            .Text("art/common/fade.anim", """{"name": "fade", "length": 1, "curves": [{"component": "CanvasGroup", "property": "Alpha", "keys": [[0, 0], [1, 1]]}]}""")
            .Text("art/common/play.controller", """
                {"name": "play", "layers": [{"name": "Base", "states": [
                  {"name": "Idle"},
                  {"name": "Show", "clip": "|fade.anim", "transitions": [{"to": "Idle", "exitTime": 1}]}]}]}
                """)
            .Text("art/common/Fader.prefab", """
                {"name": "Fader", "components": [{"type": "CanvasGroup", "alpha": 1},
                  {"type": "Animator", "controller": {"asset": "|play.controller"}, "speed": 2}]}
                """)
            .Png("art/ui/panel.png", 8, 4, (x, y) => ((byte)(x * 30), (byte)(y * 60), 0, 255))
            .Text("art/ui/panel.png.import.json", """{"filter": "point", "sprite": {"pivot": [0, 0], "pixelsPerUnit": 4, "border": [1, 1, 1, 1]}}""")
            .Png("art/ui/sheet.png", 8, 8, (_, _) => (1, 2, 3, 255))
            .Text("art/ui/sheet.png.import.json", """{"sprites": [{"name": "a", "rect": [0, 0, 4, 4]}, {"name": "b", "rect": [4, 4, 4, 4]}]}""")
            .Text("art/ui/panel.mat", """{"shader": {"asset": "common|tint.glsl"}}""")
            .Text("art/ui/sound.mixer", """{"groups": [{"name": "Music"}, {"name": "BGM", "parent": "Music", "volume": -6}]}""")
            .Png("art/icons/close.png", 5, 3, (x, y) => (200, (byte)(x * 40), (byte)(y * 80), 255))
            .Png("art/icons/ok.png", 4, 6, (x, y) => (10, (byte)(x * 40), (byte)(y * 40), 255))
            .Text("art/icons/icons.spriteatlas", """{"sprites": ["art/icons"], "padding": 1}""")
            .Png("art/late/star.png", 3, 3, (_, _) => (255, 255, 0, 255))
            .Text("art/late/shapes.spriteatlas", """{"sprites": ["art/late/star.png"], "lateBound": true}""")
            .Text("story/script_12.json", """{"id": 12}""")
            .Text("scenes/Start.scene.json", """{"name": "Start", "objects": []}""")
            .Text("lua/main.lua", "return 'main'")
            .Text("lua/logic/game.lua", "return 'game'")
            .Text("lua/logic/rules/Turns.lua", "return 'turns'")
            .Text("lua/readme.md", "not a script, not packed")
            .Text("config/settings.txt", "volume=3");
    }

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        _c.Dispose();
    }

    private Bundle Open(string name) => Bundle.Open(_c.PackagePath(name));

    [Fact]
    public void The_package_holds_bundles_manifest_configs_and_copies()
    {
        var report = _c.Build();

        // Six bundles are declared in bundles.json and the three folders with Lua scripts add one
        // each, 6 + 3 = 9. The manifest file StreamingAssets is not counted.
        Assert.Equal(9, report.Bundles);
        Assert.Equal(2, report.Atlases);
        foreach (var f in new[] { "common.quarl3d", "ui.quarl3d", "sa_icons.quarl3d", "late.quarl3d", "znavg/script.quarl3d", "scenes.quarl3d",
                     "lua64/lua.quarl3d", "lua64/lua_logic.quarl3d", "lua64/lua_logic_rules.quarl3d", "StreamingAssets",
                     "bundles.conf", "atlasmap.conf", "filelist", "config/settings.txt" })
            Assert.True(File.Exists(_c.PackagePath(f)), f);
        // Only the Lua bundles are listed in bundles.conf, not the declared ones.
        Assert.Equal("lua64/lua.quarl3d\nlua64/lua_logic.quarl3d\nlua64/lua_logic_rules.quarl3d\n", _c.PackageText("bundles.conf"));
        Assert.Equal("icons:sa_icons.quarl3d\nshapes:late.quarl3d\n", _c.PackageText("atlasmap.conf"));
        Assert.Equal("volume=3", _c.PackageText("config/settings.txt"));
    }

    [Fact]
    public void The_file_list_names_every_package_file_with_its_md5_and_length()
    {
        _c.Build();
        var lines = _c.PackageText("filelist").Split('\n');

        // The 1.2, 7 and 0 match the appVersion, resVersion and target of bundles.json; the third
        // field only has to be made of digits.
        Assert.Matches(@"^@1\.2\|7\|\d+\|0$", lines[0]);
        Assert.Equal("", lines[^1]);
        // The text ends in a line break, so the split leaves an empty last piece; the range drops
        // that and the header line.
        var entries = lines[1..^1].Select(l => l.Split('|')).ToList();
        // The list has no entry for itself. Separators become forward slashes and the sort is
        // ordinal, because the comparison below also checks the order of the entries.
        var onDisk = Directory.EnumerateFiles(_c.Package, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_c.Package, p).Replace('\\', '/')).Where(n => n != "filelist").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(onDisk, entries.Select(e => e[0]));
        foreach (var e in entries)
        {
            var bytes = File.ReadAllBytes(_c.PackagePath(e[0]));
            Assert.Equal(3, e.Length);
            Assert.Matches("^[0-9a-f]{32}$", e[1]);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e[1]);
            Assert.Equal(bytes.Length.ToString(), e[2]);
        }

        // A rebuild from unchanged content has to give the same list to the letter, so nothing in
        // it, the number in the header included, may depend on the time or the run.
        string first = _c.PackageText("filelist");
        _c.Build();
        Assert.Equal(first, _c.PackageText("filelist"));
    }

    [Fact]
    public void The_manifest_lists_bundles_and_dependencies_in_load_order()
    {
        _c.Build();
        var manifest = Open("StreamingAssets").Load<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Contains("lua64/lua_logic.quarl3d", manifest.AllBundles);
        // The script bundle names only ui, but ui names common, so the full list has both, with
        // common first because ui needs it. The direct list below stops after one step.
        Assert.Equal(["common.quarl3d", "ui.quarl3d"], manifest.GetAllDependencies("znavg/script.quarl3d"));
        Assert.Equal(["ui.quarl3d"], manifest.GetDirectDependencies("scenes.quarl3d"));
        Assert.Empty(manifest.GetAllDependencies("common.quarl3d"));
    }

    [Fact]
    public void Textures_sprites_and_materials_come_back_as_packed()
    {
        _c.Build();
        var common = Open("common.quarl3d");
        var ui = Open("ui.quarl3d");

        var panel = ui.Load<Texture2D>("panel")!;
        Assert.Equal(FilterMode.Point, panel.FilterMode);
        // The picture was painted with red x * 30 and green y * 60, so the bottom right pixel of
        // the 8 by 4 image has 7 * 30 = 210 and 3 * 60 = 180.
        Assert.Equal(new Color32(210, 180, 0, 255), panel.GetPixel(7, 3));
        var sprite = ui.Load<Sprite>("panel.png")!;
        Assert.Equal(4, sprite.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), sprite.Border);
        Assert.Equal(["a", "b"], ui.LoadWithParts("sheet", typeof(Sprite)).Select(s => s.Name));

        // The name "panel" fits both panel.png and panel.mat; the requested type decides which is
        // loaded. The shader must be the very object that common hands out, not a second copy.
        var material = ui.Load<Material>("panel")!;
        Assert.Same(common.Load<Shader>("tint"), material.Shader);
        Assert.Same(common.Load<Texture2D>("white"), common.Load<Material>("tint")!.GetTexture("_MainTex"));
        Assert.Equal(["assets/art/ui/panel.mat", "assets/art/ui/panel.png", "assets/art/ui/sheet.png", "assets/art/ui/sound.mixer"], ui.AssetNames);

        var mixer = ui.Load<AudioMixer>("sound")!;
        // Master is not declared in the mixer file and comes first, which puts BGM at index 2 for
        // the next check.
        Assert.Equal(["Master", "Music", "BGM"], ui.LoadWithParts("sound", typeof(AudioMixerGroup)).Select(g => g.Name));
        Assert.Same(mixer.FindGroup("BGM"), ui.LoadWithParts("sound", typeof(AudioMixerGroup))[2]);
        Assert.Equal(-6f, mixer.FindGroup("BGM")!.VolumeDecibels);
    }

    [Fact]
    public void Animator_controllers_and_clips_come_back_and_a_template_plays_its_controller()
    {
        _c.Build();
        using var host = new HeadlessHost();
        var common = Open("common.quarl3d");

        var controller = common.Load<Quarl.Animation.AnimatorController>("play")!;
        Assert.Equal(["Idle", "Show"], controller.Layers[0].States.Select(s => s.Name));
        Assert.Same(common.Load<Quarl.Animation.AnimationClip>("fade"), controller.Layers[0].States[1].Clip);

        var copy = SceneObject.Instantiate(common.Load<SceneObject>("Fader")!);
        var animator = copy.GetComponent<Quarl.Animation.Animator>()!;
        Assert.Same(controller, animator.Controller);
        Assert.Equal(2f, animator.Speed);
        animator.Play("Show");
        animator.Update(0.25f);    // twice as fast: half way through the one-second clip
        Assert.Equal(0.5f, copy.GetComponent<Quarl.UI.CanvasGroup>()!.Alpha, 3);
        // Another 0.3 seconds at speed 2 add 0.6, so the clip reaches 1.1, past the exit time of
        // 1, and the transition leads back to Idle.
        animator.Update(0.3f);
        Assert.True(animator.GetStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void An_atlas_page_holds_each_image_where_its_sprite_says()
    {
        _c.Build();
        var icons = Open("sa_icons.quarl3d");
        var atlas = icons.Load<SpriteAtlas>("icons")!;

        Assert.Equal(["close", "ok"], atlas.SpriteNames.Order());
        // The pixel functions repeat the ones that painted the icons in the constructor. Positions
        // are read from the sprites, so the test does not depend on how the packer arranges the
        // page.
        foreach (var (name, w, h, pixel) in new (string, int, int, Func<int, int, Color32>)[]
                 {
                     ("close", 5, 3, (x, y) => new Color32(200, (byte)(x * 40), (byte)(y * 80), 255)),
                     ("ok", 4, 6, (x, y) => new Color32(10, (byte)(x * 40), (byte)(y * 40), 255)),
                 })
        {
            var s = atlas.GetSprite(name)!;
            Assert.Equal((w, h), ((int)s.Rect.Width, (int)s.Rect.Height));
            var page = s.Texture!;
            // The rectangle counts from the bottom; pixels are stored from the top.
            int top = page.Height - (int)s.Rect.Y - h;
            // In a page 16 high, an image 3 high with Rect.Y 2 starts at row 16 - 2 - 3 = 11 and
            // fills rows 11 to 13.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    Assert.Equal(pixel(x, y), page.GetPixel((int)s.Rect.X + x, top + y));
        }
        // The images themselves stay loadable as plain textures too.
        Assert.NotNull(icons.Load<Texture2D>("close"));
    }

    [Fact]
    public void A_late_bound_image_becomes_a_sprite_waiting_for_its_atlas()
    {
        _c.Build();
        var late = Open("late.quarl3d");

        var star = late.Load<Sprite>("star")!;
        // With lateBound set the picture is packed as a sprite only, so asking for a texture gives
        // null, unlike the icons above.
        Assert.Null(late.Load<Texture2D>("star"));
        Assert.True(star.IsWaitingForAtlas);
        Assert.Equal("shapes", star.AtlasTag);
        Assert.Equal(new Rect(0, 0, 3, 3), star.Rect);
    }

    [Fact]
    public void Lua_scripts_land_in_one_bundle_per_folder_named_for_the_lua_loader()
    {
        _c.Build();

        // Folder names from the Lua root down are joined with underscores behind the prefix:
        // lua/logic/rules becomes lua64/lua_logic_rules. Script names are put in lower case and
        // gain .bytes, so Turns.lua is found as turns.lua.bytes.
        Assert.Equal("return 'main'", Open("lua64/lua.quarl3d").Load<TextAsset>("main.lua.bytes")!.Text);
        Assert.Equal("return 'game'", Open("lua64/lua_logic.quarl3d").Load<TextAsset>("game.lua.bytes")!.Text);
        var rules = Open("lua64/lua_logic_rules.quarl3d");
        Assert.Equal("return 'turns'", rules.Load<TextAsset>("turns.lua.bytes")!.Text);
        Assert.Equal(["assets/lua/logic/rules/turns.lua.bytes"], rules.AssetNames);
    }

    [Fact]
    public void Binary_data_files_pack_as_byte_assets_unchanged()
    {
        // The byte 0xFF never occurs in valid UTF-8, so a detour through text would change the
        // data and fail the comparison.
        byte[] data = [0x0A, 0x00, 0xFF, 0xEF, 0xBB, 0xBF, 0x80];
        _c.Bytes("story/menu.pb", data).Bytes("story/menu.bytes", data.Reverse().ToArray()).Build();
        var story = Open("znavg/script.quarl3d");
        Assert.Equal(data, story.Load<TextAsset>("menu.pb")!.GetBytes());
        Assert.Equal(data.Reverse().ToArray(), story.Load<TextAsset>("menu.bytes")!.GetBytes());
    }

    [Fact]
    public void Scenes_keep_the_case_of_their_file_names()
    {
        _c.Build();
        var scenes = Open("scenes.quarl3d");
        // Script names are put in lower case when packed, but a scene keeps its capital.
        Assert.Equal(["assets/scenes/Start.scene.json"], scenes.ScenePaths);
        Assert.True(scenes.HasScene("Start"));
        Assert.True(Open("znavg/script.quarl3d").Contains("script_12"));
    }

    [Fact]
    public void A_second_build_writes_nothing_and_stale_files_are_removed()
    {
        _c.Build();
        var again = _c.Build();
        Assert.Equal(0, again.FilesWritten);
        Assert.Equal(0, again.FilesRemoved);

        // Turns.lua is the only script in its folder, so without it that bundle has nothing to
        // hold: its one package file goes, and both lists lose its name.
        _c.Delete("lua/logic/rules/Turns.lua");
        var after = _c.Build();
        Assert.Equal(1, after.FilesRemoved);
        Assert.False(File.Exists(_c.PackagePath("lua64/lua_logic_rules.quarl3d")));
        Assert.DoesNotContain("lua_logic_rules", _c.PackageText("bundles.conf"));
        Assert.DoesNotContain("lua_logic_rules", _c.PackageText("filelist"));
        // The clean-up must spare the manifest, so its entry has to be there still. Multiline lets
        // the caret match at the start of any line, not only of the text.
        Assert.Matches(new Regex("^StreamingAssets\\|", RegexOptions.Multiline), _c.PackageText("filelist"));
    }
}
