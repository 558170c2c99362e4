/*
 * Checks QR pictures in two ways, by decoding the pixels back to the text and by comparing the
 * middle of each module with the symbol it was drawn from. The rest covers dictionaries that find
 * a sprite by name, first built in memory by Dict and then read from a bundle whose picture comes
 * from Png. Each test has its own host, and Dispose unloads the bundles before that host goes.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quarl;
using StbImageWriteSharp;
using Vuvuzod.Tests.Core;
using Vuvuzod.Tests.Support;
using Vuvuzod.Widgets;
using Xunit;

namespace Vuvuzod.Tests.Widgets;

/// <summary>QR code textures and sprite dictionaries.</summary>
[Collection(EngineCollection.Name)]
public sealed class QrCodeAndDictionaryTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    /// <summary>
    /// Runs once before the first test of the class, although xunit makes a new instance for each
    /// test.
    /// </summary>
    static QrCodeAndDictionaryTests() => ScreenWidgetTypes.RegisterComponents();

    public void Dispose()
    {
        Bundle.UnloadAll(true);
        m_host.Dispose();
    }

    /// <summary>
    /// The second text mixes Latin letters, a dash and Chinese characters, so it only reads back
    /// when the writer and the reader agree on an encoding beyond ASCII.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/vuvuzod")]
    [InlineData("VUVUzod — 芦苇间的故事, a story in the reeds")]
    public void A_texture_of_a_text_reads_back_as_that_text(string text)
    {
        var texture = ZNLQRCode.CreateQRTexture(text, 2)!;
        Assert.Equal((256, 256), (texture.Width, texture.Height));
        Assert.Equal(text, QrDecoding.Decode(texture.GetPixels32(), 256, 256));
    }

    [Fact]
    public void An_empty_or_missing_text_gives_no_texture()
    {
        Assert.Null(ZNLQRCode.CreateQRTexture("", 1));
        Assert.Null(ZNLQRCode.CreateQRTexture(null, 1));
    }

    [Fact]
    public void The_symbol_is_drawn_module_for_module_upright_inside_a_border_of_the_given_modules()
    {
        const string text = "margin test";
        var symbol = ZNLQRCode.Symbol(text);
        int n = symbol.GetLength(0);
        // The three finder patterns: dark centres top-left, top-right and bottom-left, none bottom-right.
        Assert.True(symbol[3, 3] && symbol[3, n - 4] && symbol[n - 4, 3]);
        // A finder pattern is 7 modules wide, with a dark outer ring, a light ring at index 1 and
        // a dark centre at index 3. Counted from the far side, these are n - 2 and n - 4.
        Assert.False(symbol[1, 1] || symbol[1, n - 2] || symbol[n - 2, 1]);
        foreach (int margin in new[] { 0, 1, 4 })
        {
            var pixels = ZNLQRCode.Encode(text, 200, 200, margin)!;
            // Modules are whole pixels, and what is left over widens the border. For a symbol of
            // 21 modules and margin 4, the unit is 200 / 29 = 6 and x0 is (200 - 126) / 2 = 37,
            // more than the 24 pixels the margin asks for.
            int unit = 200 / (n + 2 * margin);
            int x0 = (200 - unit * n) / 2;
            Assert.True(x0 >= margin * unit);
            bool Dark(int x, int y) => pixels[y * 200 + x].R < 128;
            // The symbol is indexed by row, then column, so my goes with y. Sampling the middle of
            // each module would expose a picture that is mirrored or upside down.
            for (int my = 0; my < n; my++)
                for (int mx = 0; mx < n; mx++)
                    Assert.Equal(symbol[my, mx], Dark(x0 + mx * unit + unit / 2, x0 + my * unit + unit / 2));
            // Here i runs along a side and k goes inwards, so the four reads cover the top, left,
            // bottom and right borders.
            for (int i = 0; i < 200; i++)
                for (int k = 0; k < x0; k++)
                {
                    Assert.False(Dark(i, k) || Dark(k, i) || Dark(i, 199 - k) || Dark(199 - k, i), $"the border is dark at {i},{k}");
                }
            Assert.Equal(text, QrDecoding.Decode(pixels, 200, 200));
        }
    }

    [Fact]
    public void A_text_too_long_for_any_symbol_gives_no_texture_and_a_log_line()
    {
        using var log = LogCapture.Start();
        // The largest QR symbol holds fewer than 3000 bytes, so 8000 letters cannot fit. This
        // text, a width of zero and an oversized width each return null with one log line instead
        // of throwing.
        Assert.Null(ZNLQRCode.CreateQRTexture(new string('x', 8000), 1));
        Assert.Null(ZNLQRCode.Encode("fine", 0, 10, 1));
        Assert.Null(ZNLQRCode.Encode("fine", 100000, 10, 1));
        Assert.Equal(3, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("[ZNLQRCode] cannot", e));
    }

    [Fact]
    public void A_picture_smaller_than_the_symbol_still_maps_every_pixel_to_a_module()
    {
        // Even the smallest ordinary QR symbol is 21 modules wide, so at 15 pixels a module gets
        // less than one pixel and some modules are skipped.
        var pixels = ZNLQRCode.Encode("tiny", 15, 15, 0)!;
        Assert.Equal(225, pixels.Length);
        Assert.Contains(pixels, p => p.R == 0);
        Assert.Contains(pixels, p => p.R == 255);
    }

    private static ZNLSpriteDictConfig Dict(params (string Name, Sprite? Sprite)[] pairs)
    {
        var config = new ZNLSpriteDictConfig { dict = pairs.Select(p => new ZNLSpriteDictPair { name = p.Name, asset = p.Sprite }).ToArray() };
        return config;
    }

    [Fact]
    public void A_dictionary_answers_the_first_pair_of_exactly_that_name()
    {
        var tex = new Texture2D(4, 4);
        var a = new Sprite(tex, new Rect(0, 0, 2, 2), default, name: "a");
        var b = new Sprite(tex, new Rect(2, 2, 2, 2), default, name: "b");
        var config = Dict(("heron", a), ("heron", b), ("Mira", b));
        // The null entry comes first, so each lookup on this config has to step over it before it
        // reaches a pair.
        config.dict = [null!, .. config.dict!];
        Assert.Same(a, config.GetAsset("heron"));
        Assert.Same(b, config.GetAsset("Mira"));
        Assert.Null(config.GetAsset("mira"));
        Assert.Null(config.GetAsset(""));
        Assert.Null(config.GetAsset(null));
        // Covers a config whose dict was not set; the next line covers an empty array.
        Assert.Null(new ZNLSpriteDictConfig().GetAsset("heron"));
        Assert.Null(Dict().GetAsset("heron"));
    }

    /// <summary>
    /// Makes an RGBA picture with each byte at 200. The content does not matter, because only
    /// sprite names and rectangles are read from it later.
    /// </summary>
    private static byte[] Png(int w, int h)
    {
        var data = new byte[w * h * 4];
        Array.Fill(data, (byte)200);
        using var s = new MemoryStream();
        new ImageWriter().WritePng(data, w, h, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    [Fact]
    public void A_dictionary_asset_is_read_from_a_bundle_with_its_sprites()
    {
        // The pairs point to "|icons.png" and a sub-asset in the same bundle. "yes" leads to the
        // sprite "ok" and "no" to "close", so a lookup by sprite name instead of pair name would
        // fail.
        var bundle = Bundle.OpenBytes(new BundleWriter("dict.quarl3d")
            .AddAsset("assets/icons.png", "texture", Png(16, 8), subAssets:
            [
                new BundleSubAsset("ok", "sprite", new JsonObject { ["rect"] = new JsonArray(0, 0, 8, 8) }),
                new BundleSubAsset("close", "sprite", new JsonObject { ["rect"] = new JsonArray(8, 0, 8, 8) }),
            ])
            .AddAsset("assets/iconsbyname.asset", "data", Encoding.UTF8.GetBytes("""
                {"type": "ZNLSpriteDictConfig", "data": {"dict": [
                  {"name": "yes", "asset": {"asset": "|icons.png", "sub": "ok"}},
                  {"name": "no", "asset": {"asset": "|icons.png", "sub": "close"}}]}}
                """))
            .ToBytes());
        var config = bundle.Load<ZNLSpriteDictConfig>("iconsbyname")!;
        Assert.Equal("ok", config.GetAsset("yes")!.Name);
        Assert.Equal(new Rect(8, 0, 8, 8), config.GetAsset("no")!.Rect);
    }
}
