using System.Text.Json.Serialization;
using Quarl;

namespace Vuvuzod.Scenario.Skins;

/// <summary>An entry that names a skin template: files refer to the template, code gets its root's skin.</summary>
[Serializable]
public abstract class ZNASkinTemplateEntry
{
    /// <summary>The skin template, or null.</summary>
    [JsonIgnore] public ZNAUISkin? skin;

    [JsonInclude, JsonPropertyName("skin")]
    internal SceneObject? SkinTemplate
    {
        get => skin?.SceneObject;
        set => skin = EngineObject.IsAlive(value) ? value!.GetComponent<ZNAUISkin>() : null;
    }

    /// <summary>The name of the template the skin was made from (its object's name), or null without a skin.</summary>
    internal string? TemplateName => EngineObject.IsAlive(skin) ? skin!.SceneObject.Name : null;
}

/// <summary>An entry of a theme library's transition or overlay table: a skin template under the name sections use.</summary>
[Serializable]
public sealed class ZNASkinConfig : ZNASkinTemplateEntry
{
    /// <summary>The UI style the skin belongs to (a <c>ZNAScriptSection.UIStyle</c> name).</summary>
    public string? styleName;

    /// <summary>The name sections give for this skin.</summary>
    public string? name;
}
