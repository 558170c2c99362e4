using System.Text.Json.Serialization;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// Which skin template goes under which anchor of the scenario panel for one dialogue look. A data asset
/// ("ZNAUITheme"); its asset name is the theme's name. Anchor names compare exactly.
/// </summary>
public sealed class ZNAUITheme : DataAsset
{
    /// <summary>The name of the (unused) configuration file of themes.</summary>
    public const string ConfigFileName = "ZNAUIThemeConfig";

    /// <summary>The UI style the theme belongs to, as a <see cref="ZNAScriptSection.UIStyle"/> name.</summary>
    public string? styleName;

    /// <summary>A display name for the editors.</summary>
    public string? readableName;

    /// <summary>The anchors and their skins, in the designers' order.</summary>
    public SkinConfig?[]? skins;

    // Packed asset names are lower case, but sections name themes as they are written ("znaTheme_Default"):
    // a theme file may give its name in its data, and that name is the theme's.
    [JsonInclude, JsonPropertyName("name")]
    internal string? DeclaredName { get; set; }

    protected override void OnLoaded()
    {
        if (!string.IsNullOrEmpty(DeclaredName)) Name = DeclaredName;
    }

    /// <summary>One anchor of a theme and the skin template under it (which may be missing).</summary>
    [Serializable]
    public sealed class SkinConfig : ZNASkinTemplateEntry
    {
        public string? anchor;
    }

    /// <summary>The first entry of that anchor, or null.</summary>
    public SkinConfig? GetSkinConfig(string? anchor)
    {
        if (skins is null) return null;
        foreach (var c in skins)
            if (c is not null && string.Equals(c.anchor, anchor, StringComparison.Ordinal)) return c;
        return null;
    }

    public SkinConfig? this[string? anchor] => GetSkinConfig(anchor);

    /// <summary>The skin template of that anchor, or null.</summary>
    public ZNAUISkin? GetSkinPrefab(string? anchor) => GetSkinConfig(anchor)?.skin;

    public int Length => skins?.Length ?? 0;

    /// <summary>
    /// Fills <paramref name="diffResult"/> (cleared first) with this theme's entries whose skin changes when
    /// going from <paramref name="other"/> to this theme, by anchor: those <paramref name="other"/> lacks, has
    /// without a skin, or has with a template of another name. Entries without a skin never appear; a later
    /// entry of the same anchor replaces an earlier one.
    /// </summary>
    public void CheckDiffSkins(ZNAUITheme? other, Dictionary<string, SkinConfig>? diffResult)
    {
        if (diffResult is null) return;
        diffResult.Clear();
        if (skins is null) return;
        foreach (var own in skins)
        {
            if (own?.anchor is null || !EngineObject.IsAlive(own.skin)) continue;
            if (other is null)
            {
                diffResult[own.anchor] = own;
                continue;
            }
            var theirs = other.GetSkinConfig(own.anchor);
            if (theirs is null || !EngineObject.IsAlive(theirs.skin)
                || !string.Equals(theirs.TemplateName, own.TemplateName, StringComparison.Ordinal))
                diffResult[own.anchor] = own;
        }
    }

    /// <summary>"znaTheme_" followed by the style's name: the name themes made for that style bear.</summary>
    public static string GetFallbackThemeNameByStyle(ZNAScriptSection.UIStyle style) => GetFallbackThemeNameByStyle(style.ToString());

    public static string GetFallbackThemeNameByStyle(string? style) => "znaTheme_" + style;
}
