using System.Text.Json.Serialization;

namespace Quarl;

/// <summary>
/// The settings of one effect in a <see cref="PostProcessProfile"/>. Each effect is its own subclass;
/// a profile is searched by that exact type, so the settings of one effect are found under its own type only.
/// In a profile's file each entry names its effect first, as <c>"effect": "Blur"</c>.
/// </summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "effect", UnknownDerivedTypeHandling = JsonUnknownDerivedTypeHandling.FailSerialization)]
[JsonDerivedType(typeof(BlurEffectSettings), "Blur")]
public abstract class PostEffectSettings
{
    /// <summary>Whether a <see cref="PostProcessLayer"/> runs this effect.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Fills all of <paramref name="destination"/> from <paramref name="source"/> with the effect applied.</summary>
    public abstract void Render(Texture source, RenderTexture destination);
}
