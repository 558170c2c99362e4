using Quarl;
using Quarl.Characters.Models;

namespace Vuvuzod.Scenario.Characters;

/// <summary>
/// Assembles a model instance in code the way the sample's model templates are laid out: on one object the
/// model with its render controller, motion events, eye blink (controller and automatic input), mouth
/// (controller, automatic and voice-driven inputs, both off), raycaster, the cross-fade override and the model
/// control; below it the quad "RenderTexture" that shows the model's render texture (a mesh filter, a mesh
/// renderer and <see cref="ZNACubismRenderTexture"/>). For tests, benchmarks and tools; content ships templates.
/// </summary>
public static class ZNACubismModelFactory
{
    public const string RenderTextureObjectName = "RenderTexture";

    /// <summary>
    /// A model of <paramref name="data"/>, active, drawn through its render texture unless
    /// <paramref name="renderTexture"/> is false.
    /// </summary>
    public static ZNACubismCtrl Create(ModelData data, string? name = null, bool renderTexture = true, Transform? parent = null,
        ZNACubismMotionParams[]? motionParams = null, ZNACubismClipCurvesCache? curves = null, ZNACubismMotionTransitionConfig[]? transitionRules = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var obj = new SceneObject(name ?? data.Name);
        obj.SetActive(false);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        var model = obj.AddComponent<CharacterModel>();
        model.Data = data;
        obj.AddComponent<ModelRenderController>();
        CharacterModel.AddCompanions(obj, data);
        if (data.MotionController is not null) obj.AddComponent<Quarl.Animation.Animator>();
        if (transitionRules is not null) obj.AddComponent<ZNACubismTransitionOverrider>().Configs = transitionRules;

        var quad = new SceneObject(RenderTextureObjectName);
        quad.Transform.SetParent(obj.Transform, keepWorld: false);
        quad.AddComponent<MeshFilter>();
        quad.AddComponent<MeshRenderer>();
        // Off until the model control decides: it turns the quad on for render-texture mode when it wakes.
        quad.AddComponent<ZNACubismRenderTexture>().Enabled = false;

        var ctrl = obj.AddComponent<ZNACubismCtrl>();
        ctrl.TakePiecesFromObject();
        ctrl.SetMotionParams(motionParams);
        ctrl.curvesCache = curves;
        ctrl.UserRenderTextureOnWake = renderTexture;
        if (ctrl.GetComponent<ZNACubismTransitionOverrider>() is { } overrider) overrider.ModelCtrl = ctrl;
        obj.SetActive(true);
        return ctrl;
    }
}
