/*
 * Runs ResourceManager on real bundles and checks its loads, reference counts, cache entries, Lua
 * callbacks and memory clears. The constructor writes the bundles and adds the manager; Init then
 * reads the manifest, which bundle loads need and raw images do not. Loads normally finish over
 * later frames, so a test starts them and steps the engine with RunUntil until a callback has set
 * a local. Two counts are in play: GetReferenceCount is for a bundle, where -1 means it is not
 * loaded and 0 that it is loaded but unreferenced, while a cache entry's ReferenceCount is for its
 * hosts. A refresh releases an entry without hosts, which gives its bundle reference back.
 */
using System.Numerics;
using System.Text;
using Quarl;
using Quarl.Lua;
using Vuvuzod.Shell;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Xunit;
using Vuvuzod.Core;

namespace Vuvuzod.Tests.Shell;

/// <summary>
/// xUnit does not run tests of one collection side by side. That is needed because loaded bundles,
/// the fast-forward switch and the low memory signal are static and shared.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ResourceManagerTests : IDisposable
{
    private readonly ResourceFolders m_f = new();
    private readonly ResourceManager m_res;

    public ResourceManagerTests()
    {
        Directory.CreateDirectory(m_f.Data);
        // "foo" is a prefix of "foobar", so a short name has to match the whole file name to find
        // the right asset.
        Text("ui.quarl3d", ("assets/ui/foo.txt", "foo"), ("assets/ui/foobar.txt", "foobar"), ("assets/ui/icons.txt", "icons"));
        Text("base.quarl3d", ("assets/base/shared.txt", "shared"));
        Text("extra.quarl3d", ("assets/extra/more.txt", "more"));
        Atlas2();
        new BundleWriter("sound.quarl3d").AddAsset("assets/sound/click.wav", "audio", TestWav.Bytes())
            .AddAsset("assets/sound/notes.txt", "text", Encoding.UTF8.GetBytes("notes")).Save(Path.Combine(m_f.Data, "sound.quarl3d"));
        var chars = new BundleWriter("chars.quarl3d").AddAsset("assets/chars/intro.videoclip", "videoclip", Quarl.Characters.Authoring.CharacterFixtures.ShortVideo(frames: 3), compress: false);
        Quarl.Characters.Skeletons.SkeletonBundling.Add(chars, "assets/chars/bird.skeleton.json", Quarl.Characters.Authoring.CharacterFixtures.BirdSkeleton());
        chars.Save(Path.Combine(m_f.Data, "chars.quarl3d"));
        // "broken" is listed without a file, so that loading it fails after its dependency was
        // taken. "ui" and "extra" share "base" for the counting tests, and "scene" gets its file
        // from the one test that uses it.
        Manifest(("sound.quarl3d", []), ("ui.quarl3d", ["base.quarl3d"]), ("base.quarl3d", []), ("broken.quarl3d", ["base.quarl3d"]),
            ("atlas.quarl3d", []), ("scene.quarl3d", []), ("extra.quarl3d", ["base.quarl3d"]), ("chars.quarl3d", []));
        // Two atlas tags lead to one bundle. The order matters: a sprite search starts with the
        // last tag, icons_b.
        File.WriteAllText(Path.Combine(m_f.Data, "atlasmap.conf"), "icons_a:atlas.quarl3d\nicons_b:atlas.quarl3d\n");
        // The manager is added but not initialised, so a test can still replace a bundle or the
        // manifest before it is read.
        m_res = m_f.Framework.AddComponent<ResourceManager>();
    }

    public void Dispose()
    {
        // Static state outlives the test object, so the switch, the texture pool and the bundles
        // are reset here, before the folders and the engine host go.
        ResourceManager.UseFastforwardLoad = false;
        Vuvuzod.Scenario.Rendering.ZNARenderHelper.CleanupRenderTexturePool();
        Bundle.UnloadAll(true);
        m_f.Dispose();
    }

    [Theory]
    [InlineData("../outside.quarl3d")]
    [InlineData("ui/../../outside.quarl3d")]
    public void AnAssetPathThatLeadsOutOfTheDataFolderHasNoFullPath(string path)
    {
        // The second row starts inside the data folder and still ends above it, so the path has to
        // be judged after its ".." parts are resolved. The call below shows that backslashes and a
        // leading separator are accepted and stay inside the folder.
        Assert.Null(ResourceManager.GetAssetFullPath(path));
        Assert.Equal(Path.GetFullPath(Path.Combine(m_f.Data, "ui", "foo.quarl3d")), ResourceManager.GetAssetFullPath("\\ui\\foo.quarl3d"));
    }

    /// <summary>
    /// Saves the bundle under the same name it carries inside, which is also the name the manifest
    /// lists.
    /// </summary>
    private void Text(string bundle, params (string Name, string Text)[] assets)
    {
        var w = new BundleWriter(bundle);
        foreach (var (name, text) in assets) w.AddAsset(name, "text", Encoding.UTF8.GetBytes(text));
        w.Save(Path.Combine(m_f.Data, bundle));
    }

    /// <summary>
    /// 8 by 4 pixels, large enough for the 4 by 4 sprite rectangle that AddAtlas writes; the size
    /// is also what the package test reads back.
    /// </summary>
    private static byte[] Png() => TestPng.Bytes(8, 4);

    /// <summary>
    /// The page goes in as a plain entry and the atlas JSON refers to it by that same name, so the
    /// two strings must stay equal.
    /// </summary>
    private static void AddAtlas(BundleWriter w, string tag, string sprite, string page) =>
        w.AddEntry(page, Png()).AddAsset($"assets/{tag}.spriteatlas", "spriteatlas", Encoding.UTF8.GetBytes(
            $$"""{"tag": "{{tag}}", "pages": ["{{page}}"], "sprites": [{"name": "{{sprite}}", "rect": [0, 0, 4, 4]}]}"""));

    /// <summary>
    /// "red" is in icons_a alone and "blue" in icons_b alone. As the search begins with icons_b,
    /// "blue" is found at once and "red" misses one time first, which the reference tests rely on.
    /// </summary>
    private void Atlas2()
    {
        var w = new BundleWriter("atlas.quarl3d");
        AddAtlas(w, "icons_a", "red", "assets/a.page0.png");
        AddAtlas(w, "icons_b", "blue", "assets/b.page0.png");
        w.Save(Path.Combine(m_f.Data, "atlas.quarl3d"));
    }

    /// <summary>
    /// The manifest is itself a bundle, StreamingAssets, with a single asset named
    /// AssetBundleManifest. Writing that file again before Initialize replaces the list of bundles.
    /// </summary>
    private void Manifest(params (string Name, string[] Deps)[] bundles)
    {
        var manifest = new BundleManifest(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Deps)));
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(manifest.ToJson()))
            .Save(Path.Combine(m_f.Data, "StreamingAssets"));
    }

    private void Init()
    {
        // The callback also comes when the manifest cannot be read, so the flag alone proves
        // nothing and the manifest is checked as well. The captured log serves as the message if
        // that check fails.
        bool ok = false;
        m_res.Initialize("StreamingAssets", () => ok = true);
        using var log = LogCapture.Start();
        Assert.True(m_f.RunUntil(() => ok));
        Assert.True(m_res.AssetBundleManifest is not null, string.Join("\n", log.Lines.Concat(m_f.Host.Errors)));
    }

    // The manifest read and one clip cached, which every clear has to release.
    private void InitWithCachedClick()
    {
        Init();
        bool loaded = false;
        m_res.LoadAudioClipAndCache("sound.quarl3d", "click", _ => loaded = true);
        Assert.True(m_f.RunUntil(() => loaded));
    }

    /// <summary>
    /// Starts a load and steps frames until it is answered. The separate done flag is needed
    /// because null is a valid answer and could not be told from "not yet".
    /// </summary>
    private EngineObject[]? Load<T>(string bundle, params string[] names) where T : EngineObject
    {
        EngineObject[]? result = null;
        bool done = false;
        m_res.LoadAsset<T>(bundle, names, r => { result = r; done = true; }, null, true);
        Assert.True(m_f.RunUntil(() => done));
        return result;
    }

    [Fact]
    public void BeforeTheManifestEveryLoadIsAnsweredWithNull()
    {
        using var log = LogCapture.Start();
        // "ui" is completed to "ui.quarl3d" before it is looked up, as the logged name shows. The
        // load still calls back, with null.
        Assert.Null(Load<TextAsset>("ui", "foo"));
        Assert.Contains("GetRealAssetPath Error:>>ui.quarl3d", log.Errors);
        Assert.Contains("LoadAsset Error:>> assetbundle is not found", log.Errors);
    }

    [Fact]
    public void ShortNamesResolveAndDependenciesAreCountedOnce()
    {
        Init();
        // The bundle name matches whatever its case, "missing" is left out of the result, "foo"
        // asked twice is returned twice, and the marker name yields no asset.
        var result = Load<TextAsset>("UI", "foo", "missing", "foo", "__AS_DEPENDENCY__x");
        Assert.Equal(["foo", "foo"], result!.Select(a => ((TextAsset)a).Text));
        Assert.Equal(2, m_res.GetReferenceCount("ui"));   // the asset once, the marker once
        // The two references on "ui" do not multiply: its dependency is counted once for it.
        Assert.Equal(1, m_res.GetReferenceCount("base"));
        Assert.Equal(["base.quarl3d"], m_res.GetDirectDependencies("ui")!);
        Assert.Equal("foobar", ((TextAsset)Load<TextAsset>("ui", "foobar")![0]).Text);
    }

    [Fact]
    public void ARequestWhoseCallbackThrowsDoesNotCostTheOtherRequestsOfItsBatchTheirAnswers()
    {
        Init();
        using var lua = new LuaState();
        // "good" stores whether it was given a result, so the later check tells an answer from a
        // call with nil. "bad" raises a script error.
        lua.DoString("function bad() error('a script failed') end answered = nil function good(r) answered = r ~= nil end");
        var bad = lua.GetFunction("bad")!;
        EngineObject[]? second = null;
        using var log = LogCapture.Start();
        // The four requests go out before a frame runs, so they are served together. The two that
        // throw, one in C# and one in Lua, stand ahead of the ones that must still be answered.
        m_res.LoadAsset<TextAsset>("ui", ["foo"], _ => throw new InvalidOperationException("a listener failed"), null, true);
        m_res.LoadAsset<TextAsset>("ui", ["foo"], null, bad, true);
        m_res.LoadAsset<TextAsset>("ui", ["foobar"], r => second = r, null, true);
        var good = lua.GetFunction("good")!;
        m_res.LoadAsset<TextAsset>("ui", ["icons"], null, good, true);
        // A Lua function is released once it was called, so its release serves as the sign that
        // the last request was answered.
        Assert.True(m_f.RunUntil(() => second is not null && good.IsReleased, 3000));
        Assert.Single(second!);
        Assert.True(lua.DoString<bool>("return answered"));
        Assert.True(bad.IsReleased);
        Assert.Contains(log.Errors, l => l.Contains("a listener failed", StringComparison.Ordinal));
        Assert.Contains(log.Errors, l => l.Contains("a script failed", StringComparison.Ordinal));
        Assert.False(m_res.HasPendingLoads);
    }

    [Fact]
    public void UnloadingReachesZeroOnceAndNeverGoesBelow()
    {
        Init();
        Load<TextAsset>("ui", "foo");
        // The load left one reference, so this takes "ui" to zero and unloads it. Its reference on
        // "base" goes with it, and both report -1.
        m_res.UnloadAssetBundle("ui", false);
        Assert.Equal(-1, m_res.GetReferenceCount("ui"));
        Assert.Equal(-1, m_res.GetReferenceCount("base"));
        // Unloading a bundle that is already gone changes nothing. The preload below starts again
        // at exactly 1, which shows that no negative count was left behind on "base".
        m_res.UnloadAssetBundle("ui", false);

        bool preloaded = false;
        m_res.PreloadAssetBundle("base", ok => preloaded = ok);
        Assert.True(m_f.RunUntil(() => preloaded));
        Assert.Equal(1, m_res.GetReferenceCount("base"));
        m_res.UnloadAssetBundle("base", false);
        Assert.Equal(-1, m_res.GetReferenceCount("base"));
    }

    [Fact]
    public void ABundleWhoseFileFailsGivesBackTheReferencesOnItsDependencies()
    {
        Init();
        using var log = LogCapture.Start();
        // The dependency is loaded and counted before the bundle's own file turns out to be
        // missing. That reference has to be handed back, or "base" would stay loaded for a bundle
        // that never arrived.
        Assert.Null(Load<TextAsset>("broken", "x"));
        Assert.Contains(log.Errors, l => l.StartsWith("Load assetbundle broken.quarl3d failed. uri:", StringComparison.Ordinal));
        Assert.Contains("OnLoadAsset--->>>broken.quarl3d", log.Errors);
        Assert.Equal(-1, m_res.GetReferenceCount("base"));
        Assert.False(m_res.HasPendingLoads);
    }

    [Fact]
    public void ACyclicManifestIsAnErrorNotAHang()
    {
        // Each bundle needs the other. This replaces the manifest written by the constructor and
        // must be saved before Initialize reads it.
        var json = """{"bundles": [{"name": "a.quarl3d", "dependencies": ["b.quarl3d"]}, {"name": "b.quarl3d", "dependencies": ["a.quarl3d"]}]}""";
        new BundleWriter("StreamingAssets").AddAsset("AssetBundleManifest", "manifest", Encoding.UTF8.GetBytes(json))
            .Save(Path.Combine(m_f.Data, "StreamingAssets"));
        bool ok = false;
        m_res.Initialize("StreamingAssets", () => ok = true);
        Assert.True(m_f.RunUntil(() => ok));
        // The callback came, but no manifest was accepted, so later loads answer null just as they
        // do before initialising.
        Assert.Null(m_res.AssetBundleManifest);
        Assert.Null(Load<TextAsset>("a", "x"));
    }

    [Fact]
    public void ACacheHitOfAnotherTypeIsAMiss()
    {
        Init();
        EngineObject? text = null, asSprite = null;
        bool first = false, second = false;
        m_res.LoadAssetAndCache<TextAsset>("ui", "icons", a => { text = a; first = true; }, null, true);
        Assert.True(m_f.RunUntil(() => first));
        Assert.IsType<TextAsset>(text);
        // The cached text must not be handed out as a sprite. The request goes to the bundle
        // instead, finds no sprite of that name and answers null.
        m_res.LoadAssetAndCache<Sprite>("ui", "icons", a => { asSprite = a; second = true; }, null, false);
        Assert.True(m_f.RunUntil(() => second));
        Assert.Null(asSprite);
        // The same type is answered from the cache before the call returns.
        EngineObject? again = null;
        // No frame is stepped after this call, so the check below passes only if the callback ran
        // inside it.
        m_res.LoadAssetAndCache<TextAsset>("ui", "icons", a => again = a, null, true);
        Assert.Same(text, again);
    }

    [Fact]
    public void AnEntryWithoutHostIsReleasedAndGivesItsReferenceBack()
    {
        Init();
        bool done = false;
        m_res.LoadAssetAndCache<TextAsset>("ui", "foo", _ => done = true, null, true);
        Assert.True(m_f.RunUntil(() => done));
        var host = new SceneObject("host");
        // The key is the bundle name and the asset name joined by "|". Adding the same host a
        // second time does not raise the count.
        m_res.IncreaseAssetCacheRef("ui|foo", host);
        m_res.IncreaseAssetCacheRef("ui|foo", host);
        Assert.Equal(1, m_res.GetAssetCacheByABPath("ui|foo")!.ReferenceCount);
        // The entry has a living host, so it survives this refresh and keeps its one reference on
        // the bundle. Without the host it would be released here.
        m_res.RefreshAssetCacheRefs();
        Assert.Equal(1, m_res.GetReferenceCount("ui"));
        EngineObject.DestroyImmediate(host);
        m_res.RefreshAssetCacheRefs();
        Assert.Null(m_res.GetAssetCacheByABPath("ui|foo"));
        Assert.Equal(-1, m_res.GetReferenceCount("ui"));
    }

    [Fact]
    public void TwoAtlasSearchesAtOnceThatMissTogetherGiveBackOnlyTheReferenceTheyTook()
    {
        Init();
        Sprite? blue = null;
        // A cached "blue" gives the bundle a known count of 1 before the searches that miss begin.
        m_res.LoadSpriteAndCache("atlas", "blue", s => blue = s);
        Assert.True(m_f.RunUntil(() => blue is not null));
        Assert.Equal(1, m_res.GetReferenceCount("atlas"));

        // Both look in icons_b first, in one batch that counts the atlas once, and both miss there.
        Sprite? first = null, second = null;
        m_res.LoadSpriteAndCache("atlas", "red", s => first = s);
        m_res.LoadSpriteAndCache("atlas", "red", s => second = s);
        Assert.True(m_f.RunUntil(() => first is not null && second is not null));
        Assert.Equal(2, m_res.GetReferenceCount("atlas"));   // the cached blue and the cached red
        // Drops one of the two entries and steps a frame before reading the count. The 1 that
        // remains belongs to "red"; had the two misses given back more than they took, it would be
        // lower.
        m_res.UnloadCache("atlas.quarl3d", "blue", false);
        m_f.Host.Step(1);
        Assert.Equal(1, m_res.GetReferenceCount("atlas"));
    }

    [Fact]
    public void AnAtlasSearchThatMissesBesideOneThatFindsInTheSameBatchLeavesTheFoundSpriteItsReference()
    {
        Init();
        // "red" misses in icons_b and takes the batch's one reference on it; "blue" finds its sprite there.
        Sprite? red = null, blue = null;
        m_res.LoadSpriteAndCache("atlas", "red", s => red = s);
        m_res.LoadSpriteAndCache("atlas", "blue", s => blue = s);
        Assert.True(m_f.RunUntil(() => red is not null && blue is not null));
        // One reference for each cached sprite; the one taken for the miss of "red" in icons_b is
        // not left over.
        Assert.Equal(2, m_res.GetReferenceCount("atlas"));
        // After this the bundle is held by "blue" alone. It must stay loaded, so the cached sprite
        // is checked to be alive and not merely listed.
        m_res.UnloadCache("atlas.quarl3d", "red", false);
        m_f.Host.Step(1);
        Assert.Equal(1, m_res.GetReferenceCount("atlas"));
        Assert.True(EngineObject.IsAlive(m_res.LoadFromCache("atlas.quarl3d", "blue")));
    }

    [Fact]
    public void AtlasSearchesThatMissGiveTheirReferencesBack()
    {
        Init();
        Sprite? found = null;
        bool done = false;
        m_res.LoadSpriteAndCache("atlas", "red", s => { found = s; done = true; });
        Assert.True(m_f.RunUntil(() => done));
        Assert.NotNull(found);
        // Tried icons_b first (the last tag), which missed and gave its reference back; icons_a holds one.
        Assert.Equal(1, m_res.GetReferenceCount("atlas"));
        Assert.Same(found, m_res.LoadFromCache("atlas.quarl3d", "red"));

        using var log = LogCapture.Start();
        done = false;
        // Neither atlas has this sprite, so both tags are tried before the callback gets null. The
        // count stays at the 1 that the cached "red" holds.
        m_res.LoadSpriteAndCache("atlas", "none", s => { found = s; done = true; });
        Assert.True(m_f.RunUntil(() => done));
        Assert.Null(found);
        Assert.Contains("[ResourceManager] Sprite none is not found in all atlas in atlas.quarl3d!", log.Errors);
        Assert.Equal(1, m_res.GetReferenceCount("atlas"));
    }

    [Fact]
    public void LuaFunctionsAreCalledOnceAndReleasedEvenForUnlistedBundles()
    {
        Init();
        using var lua = new LuaState();
        lua.DoString("calls = 0 function f(x) calls = calls + 1 end");
        // Two handles on one Lua function: the counter then shows one call for each request, while
        // the release is checked per handle.
        var scene = lua.GetFunction("f")!;
        var prefab = lua.GetFunction("f")!;
        // The bundle is not in the manifest, so both requests are answered inside the call and no
        // frame has to be stepped.
        m_res.LoadScene("nothere", false, scene);
        m_res.LoadPrefabAndCache("nothere|x", prefab);
        Assert.True(scene.IsReleased);
        Assert.True(prefab.IsReleased);
        Assert.Equal(2, lua.DoString<int>("return calls"));
    }

    [Fact]
    public void ASceneThatCannotBeParsedAnswersFalseWithATaggedError()
    {
        // The manifest lists this bundle but the constructor writes no file for it. The scene name
        // in the expected error is the file name of the asset path without its extension.
        new BundleWriter("scene.quarl3d").AddScene("assets/scenes/BrokenRoom.scene", Encoding.UTF8.GetBytes("{ not a scene"))
            .Save(Path.Combine(m_f.Data, "scene.quarl3d"));
        Init();
        using var log = LogCapture.Start();
        using var lua = new LuaState();
        lua.DoString("function f(ok) answer = ok end");
        var done = lua.GetFunction("f")!;
        m_res.LoadScene("scene", false, done);
        Assert.True(m_f.RunUntil(() => done.IsReleased));
        Assert.False(lua.DoString<bool>("return answer"));
        Assert.Contains(log.Errors, e => e.StartsWith("[ResourceManager] Failed to load scene BrokenRoom of scene.quarl3d: "));
    }

    [Fact]
    public void FastForwardLoadsAnswerInsideTheCall()
    {
        Init();
        // Set after Init, which loads over frames as usual. The result is checked straight after
        // the call, without RunUntil; Dispose turns the static switch off again.
        ResourceManager.UseFastforwardLoad = true;
        EngineObject[]? result = null;
        m_res.LoadAsset<TextAsset>("ui", ["foo"], r => result = r, null, true);
        Assert.NotNull(result);
        Assert.Equal("foo", ((TextAsset)result![0]).Text);
    }

    [Fact]
    public void RawImagesAreSharedAndReleasedSpriteFirstThenTexture()
    {
        var file = Path.Combine(m_f.Data, "shot.png");
        File.WriteAllBytes(file, Png());
        // The file, the number and the mesh shape together identify a raw sprite. Asking with 100
        // twice returns one sprite, while 50 makes a second one over the same texture.
        var sprite = m_res.LoadRawImageToSprite(file, 100f, SpriteMeshShape.FullRect)!;
        Assert.Same(sprite, m_res.LoadRawImageToSprite(file, 100f, SpriteMeshShape.FullRect));
        var other = m_res.LoadRawImageToSprite(file, 50f, SpriteMeshShape.FullRect)!;
        Assert.NotSame(sprite, other);
        Assert.Same(sprite.Texture, other.Texture);
        Assert.Equal("#ZNLRawImage_shot", sprite.Texture!.Name);
        var texture = sprite.Texture;

        // Nothing hosts the sprites: one refresh destroys them, and then the texture they hosted.
        m_res.RefreshAssetCacheRefs();
        Assert.True(sprite.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        // Two sprites and one texture were cached. The texture counts the sprites as its hosts, so
        // it can go within the same refresh just because they go first.
        Assert.Equal(0, m_res.CachedAssetCount);

        using var log = LogCapture.Start();
        Assert.Null(m_res.LoadRawImage(Path.Combine(m_f.Data, "none.png")));
        Assert.Contains(log.Errors, l => l.StartsWith("[ResourceManager] Failed to load image at ", StringComparison.Ordinal));

        // A PNG whose one data chunk claims far more than the file holds: refused, and the line says why.
        var evil = Path.Combine(m_f.Data, "evil.png");
        File.WriteAllBytes(evil, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 0, 1, 0, 0, 0, 1, 8, 6, 0, 0, 0, 0, 0, 0, 0,
            0x30, 0, 0, 0, .. "IDAT"u8, .. new byte[27]]);
        Assert.Null(m_res.LoadRawImage(evil));
        Assert.Contains(log.Errors, l => l.StartsWith("[ResourceManager] Failed to load image at " + evil + ": image '#ZNLRawImage_evil': PNG chunk 'IDAT'", StringComparison.Ordinal));
    }

    /// <summary>A Lua state of the client with the started manager as the global "res".</summary>
    private LuaState ClientLuaWithManager()
    {
        Init();
        var lua = new LuaState();
        // The bindings are registered before the manager is handed over, so that scripts can call
        // its methods on "res". The caller owns the returned state and disposes it.
        ShellLuaBindings.Register(lua.Binder);
        lua.SetGlobal("res", m_res);
        return lua;
    }

    /// <summary>How many answers the Lua table "got" holds.</summary>
    private static int GotCount(LuaState lua) => lua.DoString<int>("local n = 0 for _ in pairs(got) do n = n + 1 end return n");

    [Fact]
    public void ALuaStateOfTheClientLoadsThroughTheManagersCacheFirstLoaders()
    {
        using var lua = ClientLuaWithManager();
        // Covers both ways to name an asset, one "bundle|asset" string or two arguments. Storing
        // nil in a Lua table adds no key, so the failed load stores a comparison instead, and a
        // wrongly failed one would keep GotCount below 3.
        lua.DoString("""
            got = {}
            res:LoadAudioClipAndCache("sound.quarl3d|click", function(clip) got.clip = clip and clip.Name end)
            res:LoadAnyAssetAndCache("ui", "foo", function(a) got.any = a and a.Text end)
            res:LoadAudioClipAndCache("sound.quarl3d|missing", function(clip) got.missing = clip == nil end)
            """);
        Assert.True(m_f.RunUntil(() => GotCount(lua) == 3));
        Assert.Equal("click", lua.DoString<string>("return got.clip"));
        Assert.Equal("foo", lua.DoString<string>("return got.any"));
        Assert.True(lua.DoString<bool>("return got.missing"));
        // The clip and the text were cached; the missing clip left no entry.
        Assert.Equal(2, m_res.CachedAssetCount);
        Assert.Equal("ResourceManager", lua.DoString<string>("return type(ResourceManager.ClearMemManually) == 'function' and 'ResourceManager' or 'none'"));
    }

    [Fact]
    public void LuaLoadsSkeletonDataAndVideoClipsCacheFirst_AndAnAssetOfTheOtherKindAnswersNil()
    {
        using var lua = ClientLuaWithManager();
        // The third request asks for skeleton data under the name of a video, and the fourth has
        // no "|" to split bundle from asset. Both must still call back, with nil, or the count of
        // four is not reached.
        lua.DoString("""
            got = {}
            res:LoadSkeletonDataAndCache("chars", "bird.skeleton.json", function(d) got.bird = d and d.Name end)
            res:LoadVideoClipAndCache("chars|intro", function(c) got.video = c and c.FrameCount end)
            res:LoadSkeletonDataAndCache("chars|intro", function(d) got.wrong = d == nil end)
            res:LoadVideoClipAndCache("no bar", function(c) got.unsplit = c == nil end)
            """);
        Assert.True(m_f.RunUntil(() => GotCount(lua) == 4));
        Assert.Equal("bird.skeleton", lua.DoString<string>("return got.bird"));
        Assert.Equal(3, lua.DoString<int>("return got.video"));
        Assert.True(lua.DoString<bool>("return got.wrong"));
        Assert.True(lua.DoString<bool>("return got.unsplit"));

        // A second ask is answered from the cache, inside the call.
        lua.DoString("again = nil res:LoadVideoClipAndCache(\"chars\", \"intro\", function(c) again = c ~= nil end)");
        Assert.True(lua.DoString<bool>("return again"));
    }

    [Fact]
    public void ACachedSkeletonOrVideoStaysWhileItsDrawerOrPlayerStillShowsIt()
    {
        Init();
        Quarl.Characters.Skeletons.SkeletonData? bird = null;
        Quarl.Video.VideoClip? video = null;
        m_res.LoadAssetAndCache<Quarl.Characters.Skeletons.SkeletonData>("chars", "bird.skeleton.json", a => bird = a as Quarl.Characters.Skeletons.SkeletonData, null, true);
        m_res.LoadAssetAndCache<Quarl.Video.VideoClip>("chars", "intro", a => video = a as Quarl.Video.VideoClip, null, true);
        Assert.True(m_f.RunUntil(() => bird is not null && video is not null));
        var drawer = new SceneObject("bird").AddComponent<Quarl.Characters.Skeletons.SkeletonRenderer>();
        // The data is set before the drawer is registered as a host, because a refresh asks
        // whether the host shows the asset now, not whether it once was added.
        drawer.SkeletonData = bird;
        var player = new SceneObject("video").AddComponent<Quarl.Video.VideoPlayer>();
        player.Clip = video;
        m_res.IncreaseAssetCacheRef("chars|bird.skeleton.json", drawer);
        m_res.IncreaseAssetCacheRef("chars|intro", player);

        // Both hosts still show their assets, so both entries stay.
        m_res.RefreshAssetCacheRefs();
        Assert.Equal(2, m_res.CachedAssetCount);

        drawer.SkeletonData = null;          // it shows something else now: no longer a holder
        player.Clip = null;
        m_res.RefreshAssetCacheRefs();
        Assert.Equal(0, m_res.CachedAssetCount);
    }

    [Fact]
    public void ARawSpriteIsKeptPerMeshTypeAndNamedAfterIt()
    {
        var file = Path.Combine(m_f.Data, "shot.png");
        File.WriteAllBytes(file, Png());
        // The two requests differ in mesh shape alone: two sprites, one shared texture.
        var full = m_res.LoadRawImageToSprite(file, 100f, SpriteMeshShape.FullRect)!;
        var tight = m_res.LoadRawImageToSprite(file, 100f, SpriteMeshShape.Tight)!;
        Assert.NotSame(full, tight);
        Assert.Same(full.Texture, tight.Texture);
        Assert.Equal((SpriteMeshShape.FullRect, SpriteMeshShape.Tight), (full.MeshShape, tight.MeshShape));
        Assert.Equal("#ZNLRawSprite_shot|100|Tight", tight.Name);
        // Raw assets are cached under a bundle name of their own, with a key made of the full
        // path, the number and the shape. The sprite's visible name uses the short file name
        // instead.
        Assert.Same(tight, m_res.LoadFromCache(ResourceManager.RAW_CREATED_ASSET, "RawSprite_" + file + "_100_Tight"));
        Assert.Equal(Vector2.Zero, tight.Pivot);
    }

    /// <summary>
    /// Three spellings of a path to the same packaged file. The parts in braces are filled in by
    /// the test, since those roots come from the running program; the first form has none and
    /// passes through unchanged.
    /// </summary>
    public static TheoryData<string> PackagePaths => new()
    {
        "jar:file:///data/app/com.vuvuzod.client/base.apk!/assets/pics/inside.png",
        "{package}pics/inside.png",
        "{url}/pics/inside.png",
    };

    [Theory]
    [MemberData(nameof(PackagePaths))]
    public void ARawImageInsideThePackageIsReadThroughThePackageReader(string form)
    {
        Directory.CreateDirectory(Path.Combine(m_f.Package, "pics"));
        File.WriteAllBytes(Path.Combine(m_f.Package, "pics", "inside.png"), Png());
        var path = form.Replace("{package}", Util.AppContentPath()).Replace("{url}", ZNLUtil.StreamingAppContentPath);
        // The 8 by 4 size shows that the packaged image was really decoded. The second request
        // with the same path returns the cached texture.
        var texture = m_res.LoadRawImage(path)!;
        Assert.Equal((8, 4), (texture.Width, texture.Height));
        Assert.Equal("#ZNLRawImage_inside", texture.Name);
        Assert.Same(texture, m_res.LoadRawImage(path));

        using var log = LogCapture.Start();
        // A missing packaged file is reported twice, first by the reader that extracts it and then
        // by the manager, and the caller gets null.
        Assert.Null(m_res.LoadRawImage(path.Replace("inside.png", "missing.png")));
        Assert.Contains(log.Errors, l => l.StartsWith("[ZNLUtil] Failed to extract file pics/missing.png data from app content", StringComparison.Ordinal));
        Assert.Contains(log.Errors, l => l.StartsWith("[ResourceManager] Failed to load image at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFullClearKeepsOrDestroysRawAssets(bool keepRaw)
    {
        var file = Path.Combine(m_f.Data, "raw.png");
        File.WriteAllBytes(file, Png());
        var texture = m_res.LoadRawImage(file)!;
        // The cache ends up empty either way. What the flag decides is whether the texture itself
        // outlives its entry.
        m_res.ClearAssetsCache(keepRaw);
        Assert.Equal(0, m_res.CachedAssetCount);
        Assert.Equal(keepRaw, EngineObject.IsAlive(texture));
    }

    [Fact]
    public void TwoBundlesLoadingTheSameDependencyAtOnceBothGetItAndCountOnceEach()
    {
        Init();
        EngineObject[]? ui = null, extra = null;
        // The second request starts before the first has finished, so both wait for "base" while
        // it is still loading.
        m_res.LoadAsset<TextAsset>("ui", ["foo"], r => ui = r, null, true);
        m_res.LoadAsset<TextAsset>("extra", ["more"], r => extra = r, null, true);
        Assert.True(m_f.RunUntil(() => ui is not null && extra is not null));
        Assert.Single(ui!);
        Assert.Single(extra!);
        // One reference from each dependent bundle. Unloading them in turn takes the count from 2
        // to 1 and then to unloaded.
        Assert.Equal(2, m_res.GetReferenceCount("base"));
        m_res.UnloadAssetBundle("ui", false);
        Assert.Equal(1, m_res.GetReferenceCount("base"));
        m_res.UnloadAssetBundle("extra", false);
        Assert.Equal(-1, m_res.GetReferenceCount("base"));
    }

    [Fact]
    public void AnImageHostsItsSpriteUntilItShowsAnother()
    {
        Init();
        var image = new SceneObject("icon").AddComponent<Quarl.UI.Image>();
        // With true as the third argument the image is switched off during the load, which the
        // next line checks before a frame has run. When the sprite arrives, it is switched on
        // again and registered as a host of the entry.
        m_res.LoadSpriteAndCacheToImage("atlas.quarl3d|red", image, true, null);
        Assert.False(image.Enabled);
        Assert.True(m_f.RunUntil(() => image.Sprite is not null));
        Assert.True(image.Enabled);
        Assert.Equal(1, m_res.GetAssetCacheByABPath("atlas.quarl3d|red")!.ReferenceCount);
        m_res.RefreshAssetCacheRefs();
        Assert.NotNull(m_res.GetAssetCacheByABPath("atlas.quarl3d|red"));

        // The image itself lives on; showing another sprite is enough to end its hold on "red".
        // The refresh then drops the entry, and with it the last reference on the atlas bundle.
        image.Sprite = ResourceManager.ClearSprite;
        m_res.RefreshAssetCacheRefs();
        Assert.Null(m_res.GetAssetCacheByABPath("atlas.quarl3d|red"));
        Assert.Equal(-1, m_res.GetReferenceCount("atlas"));
    }

    [Fact]
    public void AnUnloadAtZeroWhileABatchIsPendingLeavesTheCountAtZero()
    {
        Init();
        // Nothing was found, so no reference was taken: the bundle stays loaded with a count of 0.
        // That is the state the rest of the test needs.
        Assert.Empty(Load<TextAsset>("base", "missing")!);
        Assert.Equal(0, m_res.GetReferenceCount("base"));
        EngineObject[]? later = null;
        using var log = LogCapture.Start();
        m_res.LoadAsset<TextAsset>("base", ["shared"], r => later = r, null, true);
        // The count is already 0 and a batch is waiting on the bundle. The unload is refused with
        // an error, the count does not drop to -1, and the waiting request still gets its asset
        // and raises the count to 1.
        m_res.UnloadAssetBundle("base", false);
        Assert.Equal(0, m_res.GetReferenceCount("base"));
        Assert.Contains("[ResourceManager] Assetbundle base.quarl3d has no reference left to give back", log.Errors);
        Assert.True(m_f.RunUntil(() => later is not null));
        Assert.Equal(1, m_res.GetReferenceCount("base"));
    }

    [Fact]
    public void AClipLoadedToASourceIsHostedOnlyWhileTheSourcePlaysIt()
    {
        Init();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        m_res.LoadAudioClipAndCacheToSource("sound.quarl3d|click", source, null);
        Assert.True(m_f.RunUntil(() => source.Clip is not null));
        var clip = source.Clip!;
        Assert.Equal("click", clip.Name);
        // No refresh may run between here and the registration below, because an entry without
        // hosts would be released by it.
        Assert.Equal(0, m_res.GetAssetCacheByABPath("sound.quarl3d|click")!.ReferenceCount);   // the loader registers no host

        m_res.IncreaseAssetCacheRef("sound.quarl3d|click", source);
        // The source still holds the clip, so it stays a host and the entry survives.
        m_res.RefreshAssetCacheRefs();
        Assert.Equal(1, m_res.GetAssetCacheByABPath("sound.quarl3d|click")!.ReferenceCount);
        source.Clip = null;                                            // no longer plays it: no longer a host
        m_res.RefreshAssetCacheRefs();
        Assert.Null(m_res.GetAssetCacheByABPath("sound.quarl3d|click"));
        Assert.Equal(-1, m_res.GetReferenceCount("sound"));
    }

    [Fact]
    public void ASourceGetsNullForAnAssetThatIsNoClipAndADestroyedSourceGetsNothing()
    {
        Init();
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        // An old clip is put in first, so that the null check shows the failed load really
        // replaced it.
        source.Clip = new AudioClip("old", 1, 8000, new float[8]);
        bool done = false;
        using (var log = LogCapture.Start())
        {
            m_res.LoadAudioClipAndCacheToSource("sound.quarl3d|notes", source, null);
            // The loader for a source was given no callback to wait on. This second request for
            // the same asset supplies one, sent after it so that the source has been served by
            // then.
            m_res.LoadAudioClipAndCache("sound.quarl3d", "notes", _ => done = true);
            Assert.True(m_f.RunUntil(() => done));
        }
        Assert.Null(source.Clip);

        var gone = new SceneObject("gone").AddComponent<AudioSource>();
        // The source is destroyed before the load is asked for. The load must still run through
        // and cache the clip, without touching the source.
        EngineObject.DestroyImmediate(gone.SceneObject);
        done = false;
        m_res.LoadAudioClipAndCacheToSource("sound.quarl3d|click", gone, null);
        m_res.LoadAudioClipAndCache("sound.quarl3d", "click", _ => done = true);
        Assert.True(m_f.RunUntil(() => done));
        Assert.NotNull(m_res.GetAssetCacheByABPath("sound.quarl3d|click"));
    }

    [Fact]
    public void TheLowMemorySignalIsRoutedOnceAndRunsOneMemoryClear()
    {
        Init();
        // Registers three times in all, counting the start-up method. Two signals must then log
        // two lines, which shows that repeated registration adds no further handler.
        ResourceManager.RegisterLowMemWarningCallback();
        ResourceManager.RegisterLowMemWarningCallback();
        ResourceManager.OnBeforeSceneLoadRuntimeMethod();
        bool loaded = false;
        m_res.LoadAudioClipAndCache("sound.quarl3d", "click", _ => loaded = true);
        Assert.True(m_f.RunUntil(() => loaded));
        // A texture returned to the pool is kept for reuse, not destroyed. It is put there so that
        // the test can see the clear empty the pool too.
        var target = Vuvuzod.Scenario.Rendering.ZNARenderHelper.GetRenderTexture(8, 8);
        Vuvuzod.Scenario.Rendering.ZNARenderHelper.ReleaseRenderTexture(target);

        using var log = LogCapture.Start();
        AppInfo.RaiseLowMemory();
        AppInfo.RaiseLowMemory();                                      // during the clear: logs again, starts nothing
        Assert.Equal(2, log.Errors.Count(l => l == "[ResourceManager] Low Memory!"));
        Assert.True(m_f.RunUntil(() => m_res.CachedAssetCount == 0));
        Assert.Equal(-1, m_res.GetReferenceCount("sound"));
        Assert.True(target.IsDestroyed);
        // Counted again once the clear is over: the clear itself adds no further warning.
        Assert.Equal(2, log.Errors.Count(l => l == "[ResourceManager] Low Memory!"));

        m_f.Framework.GetComponent<ResourceManager>()!.Enabled = false;   // no enabled manager: the signal is reported, nothing runs
        AppInfo.RaiseLowMemory();
        Assert.Contains("[ResourceManager] Missing ResourceManager instance", log.Errors);
    }

    [Fact]
    public void AManualMemoryClearLogsNoWarning()
    {
        InitWithCachedClick();
        using var log = LogCapture.Start();
        // A static call without a manager argument. It does the same work as the low memory
        // signal, but the warning belongs to the signal alone.
        ResourceManager.ClearMemManually();
        Assert.True(m_f.RunUntil(() => m_res.CachedAssetCount == 0));
        Assert.DoesNotContain("[ResourceManager] Low Memory!", log.Errors);
    }

    /// <summary>
    /// A scene manager reduced to the one flag that the clears wait on, so that a test can hold and
    /// release them by hand.
    /// </summary>
    private sealed class SceneSwitch : ISceneLoadingState
    {
        public bool IsLoadingNextScene { get; set; }
    }

    [Fact]
    public void AMemoryClearWaitsForTheSceneSwitchToEnd()
    {
        InitWithCachedClick();
        var scenes = new SceneSwitch { IsLoadingNextScene = true };
        // The manager looks the scene state up under this name. AppFacade.Instance is shared, so
        // the entry is taken out in a finally block even if a check fails.
        AppFacade.Instance.AddManager(ManagerName.ZNLScene, scenes);
        try
        {
            ResourceManager.ClearMemManually();
            // Twenty frames pass with the flag set and the clip stays cached; the clear goes on
            // once the flag drops.
            m_f.Host.Step(20);
            Assert.Equal(1, m_res.CachedAssetCount);
            scenes.IsLoadingNextScene = false;
            Assert.True(m_f.RunUntil(() => m_res.CachedAssetCount == 0));
        }
        finally { AppFacade.Instance.RemoveManager(ManagerName.ZNLScene); }
    }

    [Fact]
    public void AMemoryClearWaitsForTheGamesOwnSceneManagerToFinishItsSwitch()
    {
        InitWithCachedClick();
        SceneLoader.RegisterBuiltIn("Loading", _ => new SceneObject("LoadingView"));
        SceneLoader.RegisterBuiltIn("Elsewhere", _ => new SceneObject("somewhere"));
        // The framework object carries the ResourceManager under test, so it has to survive the
        // change of scene for the clear to finish.
        SceneObject.KeepAcrossSceneLoads(m_f.Framework);            // as the game manager keeps it
        var scenes = m_f.Framework.AddComponent<ZNLSceneManager>();
        AppFacade.Instance.AddManager(ManagerName.ZNLScene, scenes);
        try
        {
            scenes.LoadScene("Elsewhere", true, false, null, null);
            ResourceManager.ClearMemManually();
            var cachedWhileSwitching = new List<int>();
            // The condition runs while frames are stepped and notes the cache size as a side
            // effect for as long as the switch lasts.
            Assert.True(m_f.RunUntil(() =>
            {
                if (scenes.IsLoadingNextScene) cachedWhileSwitching.Add(m_res.CachedAssetCount);
                return !scenes.IsLoadingNextScene;
            }));
            // Assert.All passes on an empty list, so this first makes sure that the switch lasted
            // long enough to be sampled.
            Assert.True(cachedWhileSwitching.Count > 5);
            Assert.All(cachedWhileSwitching, n => Assert.Equal(1, n));
            Assert.True(m_f.RunUntil(() => m_res.CachedAssetCount == 0));
        }
        finally { AppFacade.Instance.RemoveManager(ManagerName.ZNLScene); }
    }

    [Fact]
    public void TheAutomaticClearWaitsAtLeastTenSecondsAndForTheSceneSwitchThenEmptiesThePools()
    {
        InitWithCachedClick();
        var events = new List<string>();
        // The events record the cache size along with their name, so "start:1" and "end:0" show
        // both their order and that the clearing lies between them.
        m_res.OnAutoClearAssetCacheStart += () => events.Add("start:" + m_res.CachedAssetCount);
        m_res.OnAutoClearAssetCacheEnd += () => events.Add("end:" + m_res.CachedAssetCount);
        var scenes = new SceneSwitch { IsLoadingNextScene = true };
        AppFacade.Instance.AddManager(ManagerName.ZNLScene, scenes);
        try
        {
            m_res.AutoClearCacheInterval = 0f;                        // counts as 10 seconds
            // Stopping and starting again makes the pause begin now with the interval just set, so
            // that the time taken next can be compared with it.
            m_res.StopAutoClearCacheCoroutine();
            m_res.StartAutoClearCacheCoroutine();
            float started = GameTime.RealtimeSinceStartup;
            var target = Vuvuzod.Scenario.Rendering.ZNARenderHelper.GetRenderTexture(8, 8);
            Vuvuzod.Scenario.Rendering.ZNARenderHelper.ReleaseRenderTexture(target);
            m_f.Host.Step(900);                                       // 15 s: past the pause, held by the scene switch
            // The pause is over by now, but neither the start event nor the emptying of the pool
            // may happen while the scene switch lasts.
            Assert.Empty(events);
            Assert.False(target.IsDestroyed);
            scenes.IsLoadingNextScene = false;
            Assert.True(m_f.RunUntil(() => events.Count == 2));
            Assert.Equal(["start:1", "end:0"], events);
            Assert.True(target.IsDestroyed);
            // A lower bound on purpose: an interval of 0 must not make the clear run sooner than
            // ten seconds.
            Assert.True(GameTime.RealtimeSinceStartup - started >= 10f);
        }
        finally { AppFacade.Instance.RemoveManager(ManagerName.ZNLScene); }
    }

    [Fact]
    public void AfterUnloadingAllBundlesBothClearsStillRun()
    {
        Init();
        m_res.AutoClearCacheInterval = 10f;
        m_res.StopAutoClearCacheCoroutine();
        m_res.StartAutoClearCacheCoroutine();
        int ends = 0;
        m_res.OnAutoClearAssetCacheEnd += () => ends++;
        // Started but given no frame, so the unload that follows catches this clear unfinished.
        ResourceManager.ClearMemManually();
        m_res.UnloadAllAssetBundles(true);                           // stops the memory clear midway, and the automatic one

        // Unloading everything also dropped the manifest and the cache, so the manager is
        // initialised a second time before there is something to clear.
        InitWithCachedClick();
        ResourceManager.ClearMemManually();
        // A stopped clear must not go on counting as running, or this second request would be
        // ignored and the clip would stay cached.
        Assert.True(m_f.RunUntil(() => m_res.CachedAssetCount == 0));
        // The test does not start the automatic clear again itself, so its end event shows that it
        // came back after the unload.
        Assert.True(m_f.RunUntil(() => ends == 1));
    }
}
