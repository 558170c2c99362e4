using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>An entry of a theme library's transition or overlay table: a skin template under the name sections use.</summary>
[Serializable]
public sealed class ZNASkinConfig
{
    /// <summary>The UI style the skin belongs to (a <c>ZNAScriptSection.UIStyle</c> name).</summary>
    public string? styleName;

    /// <summary>The name sections give for this skin.</summary>
    public string? name;

    /// <summary>The skin template.</summary>
    [JsonIgnore] public ZNAUISkin? skin;

    // Files name the skin's template; the skin is the component at its root.
    [JsonInclude, JsonPropertyName("skin")]
    internal SceneObject? SkinTemplate
    {
        get => skin?.SceneObject;
        set => skin = SkinTemplates.SkinOf(value);
    }
}

internal static class SkinTemplates
{
    public static ZNAUISkin? SkinOf(SceneObject? template) => EngineObject.IsAlive(template) ? template!.GetComponent<ZNAUISkin>() : null;

    /// <summary>The name of the template a skin was made from (the name of its object).</summary>
    public static string? TemplateName(ZNAUISkin? skin) => EngineObject.IsAlive(skin) ? skin!.SceneObject.Name : null;
}
