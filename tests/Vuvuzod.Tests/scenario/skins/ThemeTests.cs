/*
 * Checks the lookups of ZNAUITheme and ZNAUIThemeLib: skins by anchor, by name and by style, and
 * the difference between two themes. The skins are inactive template objects, and their object
 * names matter, because both the difference and the library compare template names. Themes and
 * library tables are put together in memory, except in the last test, which writes a bundle and
 * loads the same types from it. Assert.Same is used where two equally named templates could
 * otherwise be confused.
 */
using System.Text;
using Quarl;
using Quarl.UI;
using Vuvuzod.Scenario.Script;
using Vuvuzod.Scenario.Skins;
using Vuvuzod.Tests.Support;
using Xunit;

namespace Vuvuzod.Tests.Scenario.Skins;

[Collection(EngineCollection.Name)]
public sealed class ThemeTests : HostedTest
{
    /// <summary>
    /// Opened bundles are reached through the static Bundle class and not through the test
    /// instance, so they are unloaded here, before the base class takes down the host.
    /// </summary>
    public override void Dispose()
    {
        Bundle.UnloadAll(true);
        base.Dispose();
    }

    /// <summary>
    /// The given name becomes the name of the template object, the one that theme differences and
    /// library lookups compare.
    /// </summary>
    private static ZNAUISkin Skin(string templateName)
    {
        var obj = new SceneObject(templateName);
        obj.SetActive(false);
        return obj.AddComponent<ZNAUISkin>();
    }

    /// <summary>
    /// Entries keep the order given, which decides the result when an anchor appears twice; a null
    /// skin makes an entry that has an anchor but nothing to show.
    /// </summary>
    private static ZNAUITheme Theme(string name, params (string Anchor, ZNAUISkin? Skin)[] entries) => new()
    {
        Name = name,
        styleName = "Default",
        skins = entries.Select(e => new ZNAUITheme.SkinConfig { anchor = e.Anchor, skin = e.Skin }).ToArray(),
    };

    [Fact]
    public void A_theme_finds_the_first_entry_of_an_anchor_and_its_skin()
    {
        var box = Skin("SentenceBox");
        var theme = Theme("t", ("SentenceBg", box), ("Name", null), ("SentenceBg", Skin("Other")));
        Assert.Same(box, theme.GetSkinPrefab("SentenceBg"));
        // The indexer must hand back the very entry that GetSkinConfig finds, not an equal one.
        Assert.Same(theme.GetSkinConfig("SentenceBg"), theme["SentenceBg"]);
        Assert.Null(theme.GetSkinPrefab("Name"));
        // Anchors are matched with their case: "sentencebg" does not find "SentenceBg".
        Assert.Null(theme.GetSkinConfig("sentencebg"));
        Assert.Equal(3, theme.Length);
        // A theme whose skins were never set counts as empty, and its lookups give null instead of
        // throwing.
        Assert.Equal(0, new ZNAUITheme().Length);
        Assert.Null(new ZNAUITheme().GetSkinConfig("SentenceBg"));
    }

    [Fact]
    public void The_difference_lists_the_anchors_whose_skin_would_change()
    {
        var bg = Skin("SentenceBox");
        var name = Skin("NamePlate");
        var mark = Skin("NextMark");
        var newer = Theme("new", ("SentenceBg", bg), ("Name", name), ("NextMark", mark), ("Protagonist", null), ("Extra", Skin("Extra")));
        // Each older entry covers one case: "SentenceBg" has another object of the same template
        // name, "Name" a different template, and "NextMark" no skin. "Extra" is missing here
        // altogether.
        var older = Theme("old", ("SentenceBg", Skin("SentenceBox")), ("Name", Skin("OldPlate")), ("NextMark", null));
        // The dictionary starts with an old key to show that CheckDiffSkins empties it before
        // filling it; "stale" is in neither result.
        var diff = new Dictionary<string, ZNAUITheme.SkinConfig> { ["stale"] = new() };

        newer.CheckDiffSkins(older, diff);
        // Same template name under "SentenceBg": unchanged. "Protagonist" has no skin: never listed.
        Assert.Equal(["Extra", "Name", "NextMark"], diff.Keys.Order());
        Assert.Same(name, diff["Name"].skin);

        // Without an older theme, each anchor that has a skin counts as changed, so "SentenceBg"
        // joins the other three, while "Protagonist" is still left out.
        newer.CheckDiffSkins(null, diff);
        Assert.Equal(["Extra", "Name", "NextMark", "SentenceBg"], diff.Keys.Order());
        newer.CheckDiffSkins(older, null);   // nothing to fill: nothing happens
    }

    [Fact]
    public void A_later_entry_of_the_same_anchor_replaces_an_earlier_one_in_the_difference()
    {
        var second = Skin("B");
        var theme = Theme("t", ("SentenceBg", Skin("A")), ("SentenceBg", second));
        var diff = new Dictionary<string, ZNAUITheme.SkinConfig>();
        theme.CheckDiffSkins(null, diff);
        // The opposite of GetSkinPrefab, which returns the first entry of an anchor: here the
        // later entry overwrites the earlier one under the same key.
        Assert.Same(second, diff["SentenceBg"].skin);
    }

    public static TheoryData<ZNAScriptSection.UIStyle, string> FallbackNames => new()
    {
        { ZNAScriptSection.UIStyle.Default, "znaTheme_Default" },
        { ZNAScriptSection.UIStyle.AsideFullScreenNoBg, "znaTheme_AsideFullScreenNoBg" },
        { ZNAScriptSection.UIStyle.ProtagonistInterior, "znaTheme_ProtagonistInterior" },
    };

    [Theory]
    [MemberData(nameof(FallbackNames))]
    public void Themes_made_for_a_style_bear_its_name(ZNAScriptSection.UIStyle style, string expected)
    {
        // The overload taking the style and the one taking its name must agree, since both build
        // the name as "znaTheme_" plus the style.
        Assert.Equal(expected, ZNAUITheme.GetFallbackThemeNameByStyle(style));
        Assert.Equal(expected, ZNAUITheme.GetFallbackThemeNameByStyle(style.ToString()));
    }

    [Fact]
    public void The_library_finds_skins_by_name_or_template_name_in_table_order()
    {
        // The names are crossed on purpose: this template is called "Fade" but configured as
        // "Quick", while the other is configured as "Fade" with a different template name.
        var byTemplate = Skin("Fade");
        var byName = Skin("SlowFadeTemplate");
        var lib = new ZNAUIThemeLib
        {
            m_transitions =
            [
                null,
                new ZNASkinConfig { name = "Fade", styleName = "Default" },             // no skin: invisible
                new ZNASkinConfig { name = "Quick", styleName = "Aside", skin = byTemplate },
                new ZNASkinConfig { name = "Fade", styleName = "Default", skin = byName },
            ],
            m_overlays = [new ZNASkinConfig { name = "Camcorder", styleName = "Default", skin = Skin("DV") }],
        };
        // The entry whose template is named "Fade" comes before the one configured as "Fade".
        Assert.Same(byTemplate, lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, "Fade"));
        Assert.Same(byTemplate, lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, "Quick"));
        Assert.Same(byName, lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, "SlowFadeTemplate"));
        // The overlay table holds only "Camcorder", so a transition's name must not be found
        // through it.
        Assert.Null(lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Overlay, "Fade"));
        Assert.Null(lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Transition, ""));
        // A number that is no known type gives null and does not throw.
        Assert.Null(lib.GetSkinConfigs((ZNAUIThemeLib.SkinCnfType)7));
        // Entry 1 also has the style "Default" but no skin, so the search passes over it and
        // reaches entry 3.
        Assert.Same(byName, lib.GetFirstSkinWithStyle(ZNAUIThemeLib.SkinCnfType.Transition, "Default"));
        Assert.Null(lib.GetFirstSkinWithStyle(ZNAUIThemeLib.SkinCnfType.Transition, null));
    }

    [Fact]
    public void The_library_finds_live_themes_by_name_and_by_style()
    {
        // Would match both by name and as the first theme of style "Default", so the checks after
        // its destruction show that destroyed themes are skipped. It stays in the table, because
        // destroying an engine object does not clear the references to it.
        var gone = Theme("znaTheme_Default");
        var a = Theme("A");
        var b = Theme("B");
        b.styleName = "Aside";
        var c = Theme("C");
        var lib = new ZNAUIThemeLib { m_themes = [gone, null, a, b, c] };
        EngineObject.DestroyImmediate(gone);
        Assert.Null(lib.GetTheme("znaTheme_Default"));
        Assert.Same(b, lib.GetTheme("B"));
        Assert.Null(lib.GetTheme(null));
        Assert.Same(a, lib.GetFirstThemeWithStyle(ZNAScriptSection.UIStyle.Default));
        // Keeps the table order and leaves out the destroyed theme, the null entry and b, whose
        // style is "Aside".
        Assert.Equal([a, c], lib.GetThemesWithStyle(ZNAScriptSection.UIStyle.Default));
        Assert.Empty(lib.GetThemesWithStyle(ZNAScriptSection.UIStyle.Interior));
    }

    [Fact]
    public void A_library_asset_names_its_themes_and_skins_by_their_templates()
    {
        static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // Three assets that refer to each other: the library points to the theme and to the Box
        // template, and the theme points to the same template. The theme's data gives no name,
        // only a readable one.
        var bundle = Bundle.OpenBytes(new BundleWriter("skins.quarl3d")
            .AddAsset("assets/skins/Box.prefab", "template", Utf8("""{"name": "Box", "components": [{"type": "RectTransform"}, {"type": "ZNAUISkin", "autoLoadLuaModulePath": "skins/Box"}]}"""))
            .AddAsset("assets/skins/znaTheme_Default.asset", "data", Utf8("""
                {"type": "ZNAUITheme", "data": {"styleName": "Default", "readableName": "River", "skins": [{"anchor": "SentenceBg", "skin": {"asset": "|Box.prefab"}}]}}
                """))
            .AddAsset("assets/skins/ThemeLib.asset", "data", Utf8("""
                {"type": "ZNAUIThemeLib", "data": {"themes": [{"asset": "|znaTheme_Default.asset"}],
                 "overlays": [{"styleName": "Default", "name": "Plain", "skin": {"asset": "|Box.prefab"}}], "transitions": []}}
                """))
            .ToBytes());

        var lib = bundle.Load<ZNAUIThemeLib>("ThemeLib")!;
        var template = bundle.Load<SceneObject>("Box")!;
        // Found by the name of its asset. "River" is only the readable name and plays no part in
        // the lookup.
        var theme = lib.GetTheme("znaTheme_Default")!;
        Assert.Equal("River", theme.readableName);
        // Both references must resolve to the component on the one loaded template; a second copy
        // of it would fail Assert.Same.
        Assert.Same(template.GetComponent<ZNAUISkin>(), theme.GetSkinPrefab("SentenceBg"));
        // The entry is configured as "Plain", so this match comes from the template's name.
        Assert.Same(template.GetComponent<ZNAUISkin>(), lib.GetSkin(ZNAUIThemeLib.SkinCnfType.Overlay, "Box"));
        Assert.Equal("skins/Box", theme.GetSkinPrefab("SentenceBg")!.AutoLoadLuaModulePath);
    }
}
