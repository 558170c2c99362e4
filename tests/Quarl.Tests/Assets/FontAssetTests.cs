/*
 * Loads fonts out of bundles built in memory and checks both the good case and the errors. In the
 * failing cases the bundle itself opens, and the fault shows up only when the font is loaded, as a
 * BundleException.
 */
using System.Text.Json.Nodes;
using Quarl.Tests.Support;
using Quarl.Tests.Text;
using Xunit;

namespace Quarl.Tests.Assets;

[Collection(MainThreadCollection.Name)]
public sealed class FontAssetTests : IDisposable
{
    public void Dispose() => Bundle.UnloadAll(true);

    [Fact]
    public void A_font_asset_loads_through_the_font_loader()
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("fonts.quarl3d")
            .AddAsset("assets/fonts/tiny.ttf", "font", TinyTrueTypeFont.Build())
            .ToBytes());

        var font = bundle.Load<Font>("tiny")!;
        Assert.Equal("tiny", font.Name);
        Assert.True(font.UnitsPerEm > 0);
    }

    /// <summary>
    /// 3 is a valid whole number, but the font has no such face; -1 and 0.5 are refused earlier, as
    /// values that cannot be a face index.
    /// </summary>
    [Theory]
    [InlineData(3f, "face")]
    [InlineData(-1f, "whole number")]
    [InlineData(0.5f, "whole number")]
    public void A_missing_face_or_a_bad_setting_is_a_clear_error(float face, string message)
    {
        var bundle = Bundle.OpenBytes(new BundleWriter("badfonts.quarl3d")
            .AddAsset("assets/fonts/tiny.ttf", "font", TinyTrueTypeFont.Build(), new JsonObject { ["face"] = face })
            .ToBytes());

        var error = Assert.Throws<BundleException>(() => bundle.Load<Font>("tiny"));
        // The error gives the full path although the caller asked only for "tiny".
        Assert.Equal("assets/fonts/tiny.ttf", error.AssetName);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void Bytes_that_are_no_font_are_a_clear_error()
    {
        // Opening does not look inside the font bytes, so the wrong content is noticed at Load.
        var bundle = Bundle.OpenBytes(new BundleWriter("notfonts.quarl3d")
            .AddAsset("assets/fonts/x.ttf", "font", System.Text.Encoding.UTF8.GetBytes("definitely not a font file"))
            .ToBytes());
        var error = Assert.Throws<BundleException>(() => bundle.Load<Font>("x"));
        Assert.Contains("font", error.Message);
    }
}
