/*
 * Checks how each kind of asset is read from a bundle: data assets, textures, sprites, atlases,
 * audio, shaders and materials. Most tests build a bundle in memory with BundleWriter, open it
 * with Bundle.OpenBytes, load an asset by name and type, and compare it with what was written.
 * Malformed content must end in a BundleException whose message names the cause. Opened bundles
 * and registered data types are shared by the process, so Dispose unloads the bundles after each
 * test, while the types are registered once in the static constructor.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Quarl.Tests.Support;
using Xunit;

namespace Quarl.Tests.Assets;

/// <summary>
/// Mixes public fields, a property, a list, a single reference and an array, so one JSON object
/// exercises each way a member can be filled.
/// </summary>
public sealed class StoryCatalog : DataAsset
{
    public int version;
    public string Title { get; set; } = "";
    public List<CatalogEntry> entries = new();
    public TextAsset? intro;
    public TextAsset[] extras = [];
}

/// <summary>
/// Needs no registration, as its type follows from the list that holds it and is not named in the
/// JSON.
/// </summary>
public sealed class CatalogEntry
{
    public int id;
    public TextAsset? text;
}

public sealed class IconShelf : DataAsset
{
    public Sprite? first;
    public List<Sprite?> more = new();
}

[Collection(MainThreadCollection.Name)]
public sealed class AssetTypeTests : IDisposable
{
    static AssetTypeTests()
    {
        // A data file's "type" is looked up by the name given here, not by the class's full .NET
        // name.
        DataAssetTypes.Register<StoryCatalog>("StoryCatalog");
        DataAssetTypes.Register<IconShelf>("IconShelf");
    }

    public void Dispose() => Bundle.UnloadAll(true);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_data_asset_reads_its_registered_type_and_resolves_references()
    {
        // References are written in three ways. In "|script_1" the empty part before the bar means
        // this bundle, "data|..." names it outright after the file name without its extension, and
        // "script_2.json" has no bar at all. The asset may be given by short name, with or without
        // extension, or by full path.
        var bundle = Bundle.OpenBytes(new BundleWriter("data.quarl3d")
            .AddAsset("assets/s/script_1.json", "text", Utf8("{\"one\":1}"))
            .AddAsset("assets/s/script_2.json", "text", Utf8("{\"two\":2}"))
            .AddAsset("assets/s/catalog.asset", "data", Utf8("""
                {"type": "StoryCatalog", "data": {
                   "version": 3, "Title": "Book", "Name": "ignored", "InstanceId": 99,
                   "entries": [{"id": 1, "text": {"asset": "|script_1"}}, {"id": 2, "text": {"asset": "data|assets/s/script_2.json"}}],
                   "intro": null, "extras": [{"asset": "script_2.json"}]}}
                """))
            .ToBytes());

        var catalog = bundle.Load<StoryCatalog>("catalog")!;
        // The name comes from the asset's path; the "Name" and "InstanceId" in the JSON must not
        // overwrite the engine's own members.
        Assert.Equal("catalog", catalog.Name);
        Assert.Equal(3, catalog.version);
        Assert.Equal("Book", catalog.Title);
        Assert.Equal([1, 2], catalog.entries.Select(e => e.id));
        // A reference and a direct load give the same object, so an asset is not read into two
        // copies.
        Assert.Same(bundle.Load<TextAsset>("script_1"), catalog.entries[0].text);
        Assert.Equal("{\"two\":2}", catalog.entries[1].text!.Text);
        Assert.Null(catalog.intro);
        // Assert.Single returns the only element. The two references spell script_2 differently
        // and still lead to one object.
        Assert.Same(catalog.entries[1].text, Assert.Single(catalog.extras));
        Assert.Same(catalog, bundle.Load<DataAsset>("catalog.asset"));
    }

    [Fact]
    public void A_data_asset_refers_to_sprites_of_the_same_bundle()
    {
        // One 16 by 8 image holds two sprites of 8 by 8, so a reference needs "sub" to say which
        // one is meant.
        var bundle = Bundle.OpenBytes(new BundleWriter("shelf.quarl3d")
            .AddAsset("assets/sheet.png", "texture", TestMedia.Png(16, 8, new Color32(1, 1, 1, 255)), subAssets:
            [
                new BundleSubAsset("left", "sprite", new JsonObject { ["rect"] = new JsonArray(0, 0, 8, 8) }),
                new BundleSubAsset("right", "sprite", new JsonObject { ["rect"] = new JsonArray(8, 0, 8, 8) }),
            ])
            .AddAsset("assets/shelf.asset", "data", Utf8("""
                {"type": "IconShelf", "data": {"first": {"asset": "|sheet.png", "sub": "right"},
                 "more": [{"asset": "|sheet.png", "sub": "left"}, null]}}
                """))
            .ToBytes());
        var shelf = bundle.Load<IconShelf>("shelf")!;
        Assert.Equal(new Rect(8, 0, 8, 8), shelf.first!.Rect);
        Assert.Equal("left", shelf.more[0]!.Name);
        // A null in the list keeps its place and is not dropped.
        Assert.Null(shelf.more[1]);
    }

    /// <summary>
    /// The full .NET name of StoryCatalog fails just like a framework class, because only
    /// registered names count. The other rows cover a missing type, a bundle that is not loaded,
    /// and a reference object without "asset".
    /// </summary>
    [Theory]
    [InlineData("{\"type\": \"Quarl.Tests.Assets.StoryCatalog\"}", "is not registered")]
    [InlineData("{\"type\": \"System.Diagnostics.Process\", \"data\": {}}", "is not registered")]
    [InlineData("{\"data\": {}}", "\"type\"")]
    [InlineData("{\"type\": \"StoryCatalog\", \"data\": {\"intro\": {\"asset\": \"other|x\"}}}", "bundle 'other', which is not loaded")]
    [InlineData("{\"type\": \"StoryCatalog\", \"data\": {\"intro\": {\"path\": \"x\"}}}", "asset reference")]
    public void A_data_asset_can_only_name_registered_types_and_loaded_bundles(string json, string message)
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("baddata.quarl3d").AddAsset("assets/bad.asset", "data", Utf8(json)).ToBytes());
        var error = Assert.Throws<BundleException>(() => bundle.Load<DataAsset>("bad"));
        Assert.Contains(message, error.Message);
        // The error gives the full path although the asset was asked for by its short name.
        Assert.Equal("assets/bad.asset", error.AssetName);
    }

    [Fact]
    public void A_texture_keeps_readable_pixels_with_the_top_row_first()
    {
        // Colours encode the position, red as x times 50 and green as y times 100. Pixel (2, 1)
        // must therefore be (100, 100, 7); with the rows upside down its green would be 0.
        var png = TestMedia.Png(3, 2, (x, y) => new Color32((byte)(x * 50), (byte)(y * 100), 7, 255));
        var bundle = Bundle.OpenBytes(new BundleWriter("tex.quarl3d")
            .AddAsset("assets/t.png", "texture", png, new JsonObject { ["filter"] = "point", ["wrap"] = "repeat" })
            .AddAsset("assets/j.jpg", "texture", TestMedia.Jpg(8, 4, new Color32(200, 10, 10, 255)))
            .ToBytes());

        var t = bundle.Load<Texture2D>("t")!;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(100, 100, 7, 255), t.GetPixel(2, 1));
        Assert.Equal(FilterMode.Point, t.FilterMode);
        Assert.Equal(TextureWrapMode.Repeat, t.WrapMode);
        Assert.True(t.IsReadable);

        var j = bundle.Load<Texture2D>("j.jpg")!;
        Assert.Equal((8, 4), (j.Width, j.Height));
        // JPEG is lossy, so red is only expected near the 200 that was encoded.
        Assert.InRange(j.GetPixel(4, 2).R, 180, 220);
    }

    [Fact]
    public void A_sprite_carries_rect_pivot_scale_and_border_from_its_settings()
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("spr.quarl3d")
            .AddAsset("assets/sheet.png", "texture", TestMedia.Png(64, 32, new Color32(1, 1, 1, 255)), subAssets:
            [
                new BundleSubAsset("left", "sprite", new JsonObject
                {
                    ["rect"] = new JsonArray(0, 0, 32, 32), ["pivot"] = new JsonArray(0, 1), ["pixelsPerUnit"] = 16,
                    ["border"] = new JsonArray(2, 3, 4, 5),
                }),
                new BundleSubAsset("bad", "sprite", new JsonObject { ["rect"] = new JsonArray(40, 0, 32, 32) }),
            ])
            .ToBytes());

        // The "bad" rectangle runs from 40 to 72 on an image 64 wide. It fails the whole load
        // although "left" comes first and is valid, and the error names the sub-asset below its
        // image.
        var error = Assert.Throws<BundleException>(() => bundle.Load<Sprite>("sheet"));
        Assert.Equal("assets/sheet.png/bad", error.AssetName);
        Assert.Contains("outside", error.Message);

        var fine = Bundle.OpenBytes(new BundleWriter("spr2.quarl3d")
            .AddAsset("assets/sheet.png", "texture", TestMedia.Png(64, 32, new Color32(1, 1, 1, 255)), subAssets:
            [
                new BundleSubAsset("left", "sprite", new JsonObject
                {
                    ["rect"] = new JsonArray(0, 0, 32, 32), ["pivot"] = new JsonArray(0, 1), ["pixelsPerUnit"] = 16,
                    ["border"] = new JsonArray(2, 3, 4, 5),
                }),
            ]).ToBytes());
        // Asking for the image as a Sprite gives the sprite cut from it, which has its own name
        // and not the sheet's.
        var sprite = fine.Load<Sprite>("sheet")!;
        Assert.Equal("left", sprite.Name);
        Assert.Equal(new Rect(0, 0, 32, 32), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(16, sprite.PixelsPerUnit);
        Assert.Equal(new Vector4(2, 3, 4, 5), sprite.Border);
        // 32 pixels at 16 pixels per unit make 2 units each way.
        Assert.Equal(new Vector2(2, 2), sprite.Size);
        // The sprite covers 32 of 64 pixels across and the full height of 32, hence 0.5 by 1.
        Assert.Equal(new Rect(0, 0, 0.5f, 1), sprite.UvRect);
    }

    /// <summary>
    /// Builds an atlas with one 8 by 4 page, red on the left half and blue on the right. The page
    /// is stored as a plain entry, not an asset, and the atlas names it by path. The doubled dollar
    /// sign keeps single braces as JSON, so only {{tag}} is filled in.
    /// </summary>
    private static byte[] AtlasBundle(string name, string tag) => new BundleWriter(name)
        .AddEntry("assets/icons.spriteatlas.page0.png", TestMedia.Png(8, 4, (x, _) => x < 4 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255)))
        .AddAsset($"assets/{tag}.spriteatlas", "spriteatlas", Utf8($$"""
            {"tag": "{{tag}}", "pages": ["assets/icons.spriteatlas.page0.png"],
             "sprites": [{"name": "red", "rect": [0, 0, 4, 4], "pivot": [0.5, 0]}, {"name": "blue", "rect": [4, 0, 4, 4]}]}
            """))
        .ToBytes();

    [Fact]
    public void An_atlas_hands_out_a_new_sprite_for_each_request()
    {
        var atlas = Bundle.OpenBytes(AtlasBundle("sa_icons.quarl3d", "icons")).Load<SpriteAtlas>("icons")!;

        Assert.Equal("icons", atlas.Tag);
        Assert.Equal(["red", "blue"], atlas.SpriteNames);
        var a = atlas.GetSprite("blue")!;
        var b = atlas.GetSprite("blue")!;
        // The sprites are separate objects, but both draw from the one page texture.
        Assert.NotSame(a, b);
        Assert.Same(a.Texture, b.Texture);
        Assert.Same(atlas.Pages[0], a.Texture);
        Assert.Equal(new Rect(4, 0, 4, 4), a.Rect);
        Assert.Equal("icons", a.AtlasTag);
        Assert.Null(atlas.GetSprite("green"));
        // The pixel is read in page coordinates, so x = 5 falls in the blue half that starts at 4.
        Assert.Equal(new Color32(0, 0, 255, 255), a.Texture!.GetPixel(5, 1));
    }

    [Fact]
    public void A_late_bound_sprite_asks_for_its_atlas_and_binds_to_the_answer()
    {
        // An answered tag is remembered beyond the request, as the end of this test shows, so a
        // random one keeps repeated runs apart.
        string tag = "late" + Guid.NewGuid().ToString("N");
        var requests = new List<string>();
        Action<SpriteAtlas?>? answer = null;
        // The event is static, so requests for other tags are ignored. The answer is kept and not
        // called at once, which leaves the sprites waiting while they are checked.
        void OnRequest(string t, Action<SpriteAtlas?> a) { if (t != tag) return; requests.Add(t); answer = a; }
        SpriteAtlas.Requested += OnRequest;
        try
        {
            // These sprites carry no image data, just a tag and a size; texture and rectangle come
            // from the atlas later.
            var ui = Bundle.OpenBytes(new BundleWriter("late_ui.quarl3d")
                .AddAsset("assets/red.png", "sprite", null, new JsonObject { ["atlasTag"] = tag, ["size"] = new JsonArray(4, 4), ["pixelsPerUnit"] = 50 })
                .AddAsset("assets/blue.png", "sprite", null, new JsonObject { ["atlasTag"] = tag, ["size"] = new JsonArray(4, 4) })
                .ToBytes());
            var red = ui.Load<Sprite>("red")!;
            var blue = ui.Load<Sprite>("blue")!;
            Assert.True(red.IsWaitingForAtlas);
            Assert.Null(red.Texture);
            int bound = 0;
            red.TextureBound += _ => bound++;

            // Work on the main thread is run until the request has arrived, as loading need not
            // raise it at once.
            MainThread.PumpUntil(() => answer is not null);
            // Two sprites wait for the same tag, yet it is asked for once.
            Assert.Equal([tag], requests);

            var atlas = Bundle.OpenBytes(AtlasBundle("late_atlas.quarl3d", tag)).Load<SpriteAtlas>(tag)!;
            // One answer binds both waiting sprites, each to the atlas entry of its own name.
            answer!(atlas);
            Assert.Same(atlas.Pages[0], red.Texture);
            Assert.Equal(new Rect(0, 0, 4, 4), red.Rect);
            // The atlas entry gives no scale, and the 50 from the sprite's own settings survives
            // the binding.
            Assert.Equal(50, red.PixelsPerUnit);
            Assert.Equal(new Rect(4, 0, 4, 4), blue.Rect);
            Assert.Equal(1, bound);

            // Once answered, later sprites of the tag bind without asking again.
            var ui2 = Bundle.OpenBytes(new BundleWriter("late_ui2.quarl3d")
                .AddAsset("assets/red.png", "sprite", null, new JsonObject { ["atlasTag"] = tag, ["size"] = new JsonArray(4, 4) }).ToBytes());
            var red2 = ui2.Load<Sprite>("red")!;
            // This sprite, too, may need the main thread to run before it is bound, but no new
            // request may appear.
            MainThread.PumpUntil(() => !red2.IsWaitingForAtlas);
            Assert.Single(requests);
        }
        finally
        {
            SpriteAtlas.Requested -= OnRequest;
        }
    }

    /// <summary>
    /// Bits per sample, and whether they are floating point; 32 bits is the one size tried both
    /// ways.
    /// </summary>
    public static TheoryData<int, bool> WavFormats => new() { { 8, false }, { 16, false }, { 24, false }, { 32, false }, { 32, true } };

    [Theory]
    [MemberData(nameof(WavFormats))]
    public void A_wav_clip_decodes_to_float_samples(int bits, bool isFloat)
    {
        // Two interleaved channels, so these six samples make three frames.
        float[] source = [0f, 0.5f, -0.5f, 0.25f, 0.75f, -1f];
        var bundle = Bundle.OpenBytes(new BundleWriter($"wav{bits}{isFloat}.quarl3d")
            .AddAsset("assets/s.wav", "audio", TestMedia.Wav(2, 8000, bits, isFloat, source)).ToBytes());

        var clip = bundle.Load<AudioClip>("s")!;
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(3f / 8000, clip.Length);
        // One step of 8-bit audio is 1/128, about 0.008, so it needs the wider margin; a 16-bit
        // step of 1/32768 lies well within 0.0001.
        float tolerance = bits == 8 ? 0.01f : 0.0001f;
        for (int i = 0; i < source.Length; i++) Assert.InRange(clip.Samples[i], source[i] - tolerance, source[i] + tolerance);
        var tail = new float[10];
        // The offset counts frames and the result counts samples: from frame 2 of 3, one frame of
        // two channels is left, giving 2. Starting at the end gives 0, and the longer buffer is no
        // error.
        Assert.Equal(2, clip.ReadSamples(tail, 2));
        Assert.Equal(0, clip.ReadSamples(tail, 3));
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Ogg_and_mp3_clips_decode_to_readable_pcm(string file)
    {
        // The dot is replaced so that the bundle's name contains no second extension.
        var bundle = Bundle.OpenBytes(new BundleWriter("tone" + file.Replace('.', '_') + ".quarl3d")
            .AddAsset("assets/" + file, "audio", TestMedia.Fixture(file)).ToBytes());

        var clip = bundle.Load<AudioClip>("tone")!;
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // The tone lasts a quarter second; encoders add a little padding.
        Assert.InRange(clip.Length, 0.24f, 0.32f);
        // The loudest sample shows that a real signal was decoded, neither silence nor noise at
        // full scale.
        float peak = 0;
        foreach (var s in clip.Samples) peak = System.Math.Max(peak, System.Math.Abs(s));
        Assert.InRange(peak, 0.25f, 0.5f);
    }

    /// <summary>
    /// The format is told from the first bytes, not from the name: the asset is called x.wav, yet
    /// the "OggS" row fails as OGG. The first row has a WAVE header but goes straight to its data
    /// chunk.
    /// </summary>
    [Theory]
    [InlineData("RIFF\u0000\u0000\u0000\u0000WAVEdata", "format chunk")]
    [InlineData("OggSnot really", "OGG")]
    [InlineData("plain text", "not a WAV, OGG or MP3")]
    public void Broken_audio_is_a_clear_error(string data, string message)
    {
        // Latin-1 turns each of these characters into a single byte, so the zero bytes of the
        // header stay as written.
        var bytes = Encoding.Latin1.GetBytes(data);
        var bundle = Bundle.OpenBytes(new BundleWriter("badaudio.quarl3d").AddAsset("assets/x.wav", "audio", bytes).ToBytes());
        var error = Assert.Throws<BundleException>(() => bundle.Load<AudioClip>("x"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_wav_cut_short_is_an_error()
    {
        var wav = TestMedia.Wav(1, 8000, 16, false, new float[100]);
        // 100 mono samples of 16 bits take 200 bytes, so cutting 10 leaves less than the header
        // promises. The reader is called directly here, hence a FormatException and not a
        // BundleException.
        var error = Assert.Throws<FormatException>(() => WavReader.Read(wav.AsSpan(0, wav.Length - 10)));
        Assert.Contains("cut short", error.Message);
    }

    [Fact]
    public void A_material_reads_its_shader_and_property_values()
    {
        // The "//#" lines split the shader file into its name, vertex part and fragment part. Each
        // material property is an object whose single key says what kind of value it holds.
        var bundle = Bundle.OpenBytes(new BundleWriter("mat.quarl3d")
            .AddAsset("assets/shaders/glow.glsl", "shader", Utf8("//#name Test/Glow\n//#vertex\n#version 330\nvoid main() {}\n//#fragment\n#version 330\nout vec4 c;\nvoid main() { c = vec4(1); }\n"))
            .AddAsset("assets/white.png", "texture", TestMedia.Png(1, 1, new Color32(255, 255, 255, 255)))
            .AddAsset("assets/glow.mat", "material", Utf8("""
                {"shader": {"asset": "|glow.glsl"}, "properties": {
                  "_Power": {"float": 1.5}, "_Steps": {"int": 4}, "_Tint": {"color": [1, 0.5, 0.25, 1]},
                  "_Offset": {"vector": [1, 2, 3, 4]}, "_M": {"matrix": [1,0,0,0, 0,2,0,0, 0,0,3,0, 0,0,0,1]},
                  "_MainTex": {"texture": {"asset": "|white"}}, "_Mask": {"texture": null}}}
                """))
            .ToBytes());

        var material = bundle.Load<Material>("glow")!;
        // Material and shader share the short name "glow", so the requested type decides which one
        // is returned.
        var shader = bundle.Load<Shader>("glow")!;
        Assert.Same(shader, material.Shader);
        // The name comes from the "//#name" line and not from the file; loading also makes the
        // shader known to ShaderLibrary under it.
        Assert.Equal("Test/Glow", shader.Name);
        Assert.Contains("c = vec4(1);", shader.FragmentSource);
        Assert.DoesNotContain("c = vec4(1);", shader.VertexSource);
        Assert.Same(shader, ShaderLibrary.Find("Test/Glow"));
        Assert.Equal(1.5f, material.GetFloat("_Power"));
        Assert.Equal(4, material.GetInt("_Steps"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.GetColor("_Tint"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Offset"));
        // M22 is the second value on the diagonal, the 2 in the list.
        Assert.Equal(2, material.GetMatrix("_M").M22);
        Assert.Same(bundle.Load<Texture2D>("white"), material.GetTexture("_MainTex"));
        // A texture property set to null still exists on the material, which differs from one that
        // was not set.
        Assert.True(material.HasProperty("_Mask"));
        Assert.Null(material.GetTexture("_Mask"));

        // The copy takes over the values but holds them separately, so changing it leaves the
        // first material at 1.5.
        var copy = new Material(material);
        copy.SetFloat("_Power", 3);
        Assert.Equal(1.5f, material.GetFloat("_Power"));
        Assert.Equal(3f, copy.GetFloat("_Power"));
    }

    [Theory]
    [InlineData("{\"properties\": {}}", "needs a \"shader\"")]
    [InlineData("{\"shader\": {\"asset\": \"|nothing.glsl\"}}", "does not exist")]
    [InlineData("{\"shaderName\": \"No/Such\"}", "no shader is named")]
    [InlineData("{\"shaderName\": \"Quarl/TestFlat\", \"properties\": {\"_A\": {\"colour\": 1}}}", "unknown kind 'colour'")]
    [InlineData("{\"shaderName\": \"Quarl/TestFlat\", \"properties\": {\"_A\": {\"color\": [1, 2]}}}", "4 numbers")]
    public void A_malformed_material_is_a_clear_error(string json, string message)
    {
        // The last two rows name this shader, so they get past the shader lookup and fail on the
        // property itself.
        ShaderLibrary.Add(new Shader("Quarl/TestFlat", "void main() {}"));
        var bundle = Bundle.OpenBytes(new BundleWriter("badmat.quarl3d").AddAsset("assets/m.mat", "material", Utf8(json)).ToBytes());
        var error = Assert.Throws<BundleException>(() => bundle.Load<Material>("m"));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Image_data_decodes_into_an_existing_texture_which_takes_its_size()
    {
        var texture = new Texture2D(2, 2);
        // Kept to show below that decoding into a texture changes its Version as well as its
        // pixels.
        int version = texture.Version;

        Assert.True(ImageDecoder.TryDecodeInto(texture, TestMedia.Png(5, 3, new Color32(9, 8, 7, 255))));
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // This is the last pixel of the 5 by 3 image, outside the texture's earlier size of 2 by
        // 2.
        Assert.Equal(new Color32(9, 8, 7, 255), texture.GetPixel(4, 2));
        Assert.NotEqual(version, texture.Version);

        // Data that is no image gives false and not an exception, and the texture keeps its size.
        Assert.False(ImageDecoder.TryDecodeInto(texture, Utf8("no image")));
        Assert.Equal((5, 3), (texture.Width, texture.Height));
    }
}
