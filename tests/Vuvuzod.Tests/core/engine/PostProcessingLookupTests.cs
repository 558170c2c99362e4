/*
 * Checks that a profile's settings are looked up by exact type, with the same answer from Lua and
 * from C#. The constructor registers two probe types with the Lua binder, fills a profile and
 * publishes it as the Lua global "profile". Run executes a snippet that appends strings to the
 * global table "got" and hands that table back as an array, which the tests compare.
 */
using Quarl;
using Vuvuzod.Core;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Core.Engine;

[Collection(EngineCollection.Name)]
public sealed class PostProcessingLookupTests : IDisposable
{
    public class GlowProbe : PostEffectSettings
    {
        public int Order;
        public override void Render(Texture source, RenderTexture destination) => ImageOps.Blit(source, destination);
    }

    public sealed class SoftGlowProbe : GlowProbe;

    private readonly LuaGameFixture m_game = new();
    private readonly PostProcessProfile m_profile = new() { Name = "stage" };

    public PostProcessingLookupTests()
    {
        m_game.Lua.Binder.Register(typeof(GlowProbe), null, "");
        m_game.Lua.Binder.Register(typeof(SoftGlowProbe), null, "");
        // The null entry and the derived probe stand before the GlowProbe of Order 2, so a lookup
        // that trips over null, accepts a subclass or returns the last match cannot answer 2.
        m_profile.Settings.Add(null);
        m_profile.Settings.Add(new SoftGlowProbe { Order = 1 });
        m_profile.Settings.Add(new GlowProbe { Order = 2 });
        m_profile.Settings.Add(new GlowProbe { Order = 3 });
        m_game.Lua.SetGlobal("profile", m_profile);
    }

    public void Dispose() => m_game.Dispose();

    private string[] Run(string lua)
    {
        m_game.Lua.DoString("got = {}; " + lua);
        using var t = m_game.Lua.GetTable("got");
        return t!.ToArray<string>();
    }

    [Theory]
    [InlineData("GlowProbe", "2")]
    [InlineData("SoftGlowProbe", "1")]
    [InlineData("QuarlEngine.PostEffectSettings", "none")]
    [InlineData("QuarlEngine.BlurEffectSettings", "none")]
    public void LuaFindsTheFirstSettingsOfExactlyTheGivenType(string type, string expected)
    {
        // Turns a lookup result into one string: 'none' for nil, otherwise its Order, or '?' when
        // the object has none.
        string Order(string v) => $"if {v} == nil then got[#got + 1] = 'none' else got[#got + 1] = tostring({v}.Order or '?') end";
        var got = Run($"local s = profile:GetSetting({type}); {Order("s")}; local ok, t = profile:TryGetSetting({type}); got[#got + 1] = tostring(ok); {Order("t")}");
        // The entries are GetSetting's result, TryGetSetting's flag and its out value: "2",
        // "true", "2" for GlowProbe and "none", "false", "none" for a type not in the profile.
        Assert.Equal([expected, (expected != "none").ToString().ToLowerInvariant(), expected], got);
    }

    [Fact]
    public void ANullTypeOrAMissingProfileMatchesNothing()
    {
        Assert.Null(m_profile.GetSetting(null));
        Assert.False(m_profile.TryGetSetting(null, out var none));
        Assert.Null(none);
        // The C# reference stays non-null after destruction, so the null below comes from the
        // lookup noticing the dead profile.
        EngineObject.DestroyImmediate(m_profile);
        Assert.Null(m_profile.GetSetting(typeof(GlowProbe)));
    }

    [Fact]
    public void TheLookupsAreOfferedOnceWhenTheBindingsAreRegisteredAgain()
    {
        ZNLCoreLuaBindings.Register(m_game.Lua.Binder);
        Assert.Equal(["2"], Run("got[#got + 1] = tostring(profile:GetSetting(GlowProbe).Order)"));
    }
}
