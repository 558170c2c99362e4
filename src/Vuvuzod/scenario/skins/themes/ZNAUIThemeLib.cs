using System.Text.Json.Serialization;
using Quarl;
using Vuvuzod.Scenario.Script;

namespace Vuvuzod.Scenario.Skins;

/// <summary>
/// The themes of a game and its two tables of freely chosen skins (transitions and overlays), each entry
/// named and tagged with a UI style. A data asset ("ZNAUIThemeLib"); lookups return references into it
/// and create nothing. Names compare exactly; "first" is the lowest index.
/// </summary>
public sealed class ZNAUIThemeLib : DataAsset
{
    /// <summary>Which of the two skin tables.</summary>
    public enum SkinCnfType
    {
        Transition = 0,
        Overlay = 1,
    }

    [JsonPropertyName("themes")] public ZNAUITheme?[]? m_themes;
    [JsonPropertyName("transitions")] public ZNASkinConfig?[]? m_transitions;
    [JsonPropertyName("overlays")] public ZNASkinConfig?[]? m_overlays;

    /// <summary>The first live theme whose asset name is <paramref name="themeName"/>.</summary>
    public ZNAUITheme? GetTheme(string? themeName)
    {
        if (string.IsNullOrEmpty(themeName) || m_themes is null) return null;
        foreach (var t in m_themes)
            if (EngineObject.IsAlive(t) && string.Equals(t!.Name, themeName, StringComparison.Ordinal)) return t;
        return null;
    }

    public ZNAUITheme? GetFirstThemeWithStyle(ZNAScriptSection.UIStyle style) => GetFirstThemeWithStyle(style.ToString());

    public ZNAUITheme? GetFirstThemeWithStyle(string? styleName)
    {
        if (m_themes is null) return null;
        foreach (var t in m_themes)
            if (EngineObject.IsAlive(t) && string.Equals(t!.styleName, styleName, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>Every live theme of that style, in library order (empty when none).</summary>
    public ZNAUITheme[] GetThemesWithStyle(ZNAScriptSection.UIStyle style)
    {
        if (m_themes is null) return [];
        var name = style.ToString();
        return m_themes.Where(t => EngineObject.IsAlive(t) && string.Equals(t!.styleName, name, StringComparison.Ordinal)).Select(t => t!).ToArray();
    }

    public ZNASkinConfig?[]? GetSkinConfigs(SkinCnfType type) => type switch
    {
        SkinCnfType.Overlay => m_overlays,
        SkinCnfType.Transition => m_transitions,
        _ => null,
    };

    /// <summary>
    /// The skin of the first entry that has a skin and whose name, or else whose template's name, is
    /// <paramref name="skinName"/>.
    /// </summary>
    public static ZNAUISkin? GetSkin(ZNASkinConfig?[]? configs, string? skinName)
    {
        if (configs is null || string.IsNullOrEmpty(skinName)) return null;
        foreach (var c in configs)
        {
            if (c is null || !EngineObject.IsAlive(c.skin)) continue;
            if (string.Equals(c.name, skinName, StringComparison.Ordinal)
                || string.Equals(c.TemplateName, skinName, StringComparison.Ordinal)) return c.skin;
        }
        return null;
    }

    public ZNAUISkin? GetSkin(SkinCnfType type, string? skinName) => GetSkin(GetSkinConfigs(type), skinName);

    /// <summary>The skin of the first entry with a skin whose style is <paramref name="styleName"/>.</summary>
    public static ZNAUISkin? GetFirstSkinWithStyle(ZNASkinConfig?[]? configs, string? styleName)
    {
        if (configs is null || string.IsNullOrEmpty(styleName)) return null;
        foreach (var c in configs)
            if (c is not null && EngineObject.IsAlive(c.skin) && string.Equals(c.styleName, styleName, StringComparison.Ordinal)) return c.skin;
        return null;
    }

    public ZNAUISkin? GetFirstSkinWithStyle(SkinCnfType type, string? styleName) => GetFirstSkinWithStyle(GetSkinConfigs(type), styleName);
}
