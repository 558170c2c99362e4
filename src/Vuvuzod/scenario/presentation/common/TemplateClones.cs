using Quarl;

namespace Vuvuzod.Scenario.Presentation;

/// <summary>Instances made from templates at run time: never saved, placed under their host with the template's local values, and inactive.</summary>
internal static class TemplateClones
{
    /// <summary>
    /// A clone of <paramref name="template"/>'s object under <paramref name="parent"/>, made while the
    /// template is inactive so the copy does not wake before its owner has set it up.
    /// </summary>
    public static T InstantiateInactive<T>(T template, Transform parent) where T : Component
    {
        var templateObject = template.SceneObject;
        bool wasActive = templateObject.ActiveSelf;
        if (wasActive) templateObject.SetActive(false);
        T copy;
        try { copy = SceneObject.Instantiate(template, parent); }
        finally { if (wasActive) templateObject.SetActive(true); }
        copy.SceneObject.HideFlags |= HideFlags.DontSave;
        return copy;
    }
}
