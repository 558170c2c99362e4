/*
 * Builds the JSON text of a model template from a name, a model asset reference and optional
 * settings. Write first lays out the component nodes, numbering those that others refer to, then
 * fills in the model control's references once the numbers are known. Optional pieces are left out
 * together with the references to them. Motions and transition rules are turned into arrays by
 * their own helpers, and the finished tree is serialized once at the end. No state is kept between
 * calls.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vuvuzod.Scenario.Characters;

/// <summary>What a model template holds besides its model file.</summary>
public sealed class ZNACubismModelTemplateSettings
{
    /// <summary>Reference of the baked curves asset ("|mira.curves.asset"), or null for none.</summary>
    public string? CurvesAsset { get; init; }

    /// <summary>Draw the model through its render texture (the stage's normal case) rather than directly.</summary>
    public bool RenderTexture { get; init; } = true;

    /// <summary>Texture size asked for (0 or less: the limited default).</summary>
    public int TextureWidth { get; init; } = -1;
    public int TextureHeight { get; init; } = -1;

    /// <summary>
    /// False leaves out both the blink controller and its automatic input, along with the model
    /// control's references to them.
    /// </summary>
    public bool EyeBlink { get; init; } = true;
    public bool Mouth { get; init; } = true;

    /// <summary>
    /// Order matters: the model control's lookups by name and for the default motion take the first
    /// match.
    /// </summary>
    public IReadOnlyList<ZNACubismMotionParams> Motions { get; init; } = [];
    /// <summary>
    /// When empty, no cross-fade override component is written at all.
    /// </summary>
    public IReadOnlyList<ZNACubismMotionTransitionConfig> TransitionRules { get; init; } = [];

    /// <summary>Where an emotion view stands when its motion gives no place (model-local world units).</summary>
    public Vector3 FallbackEmotionOffset { get; init; }
}

/// <summary>
/// Writes the template of a character model asset in the engine's template format: the object laid out as
/// <see cref="ZNACubismModelFactory"/> builds it, with the model control's references to its pieces. The
/// content generator writes the sample's models with it; the template is inactive, as templates are.
/// </summary>
public static class ZNACubismModelTemplate
{
    /// <summary>
    /// A null or empty name or asset throws; null settings mean the defaults.
    /// </summary>
    public static string Write(string name, string modelAsset, ZNACubismModelTemplateSettings? settings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(modelAsset);
        var s = settings ?? new ZNACubismModelTemplateSettings();
        // Numbers are shared by the root's and the quad's components and start at 1, so 0 can mean
        // "not written". With the default settings the model gets 1, the render controller 2, the
        // model control 10 and the render-texture component 13.
        int id = 0;
        JsonObject Component(string type, out int componentId)
        {
            componentId = ++id;
            return new JsonObject { ["type"] = type, ["id"] = componentId };
        }
        // Makes a new node each time, because a JSON node can have only one parent and several
        // targets are referred to twice.
        static JsonObject Ref(int target) => new() { ["ref"] = target };

        var components = new JsonArray();
        components.Add(With(Component("CharacterModel", out int model), ("model", new JsonObject { ["asset"] = modelAsset })));
        components.Add(Component("ModelRenderController", out int controller));
        // Carries no id, since nothing in the template refers to it.
        components.Add(new JsonObject { ["type"] = "ModelMotionEvents" });
        int eyes = 0, blink = 0, mouth = 0, autoMouth = 0, audioMouth = 0;
        if (s.EyeBlink)
        {
            components.Add(Component("EyeBlinkController", out eyes));
            components.Add(Component("AutoEyeBlinkInput", out blink));
        }
        if (s.Mouth)
        {
            components.Add(Component("MouthController", out mouth));
            // Both mouth inputs start off; the model control's MouthEnabled later turns on one of
            // them, depending on whether there is a voice clip.
            components.Add(With(Component("AutoMouthInput", out autoMouth), ("enabled", false)));
            components.Add(With(Component("AudioMouthInput", out audioMouth), ("enabled", false)));
        }
        components.Add(Component("ModelRaycaster", out int raycaster));
        components.Add(Component("Animator", out int animator));
        int overrider = 0;
        JsonObject? overriderNode = null;
        if (s.TransitionRules.Count > 0)
        {
            overriderNode = With(Component("ZNACubismTransitionOverrider", out overrider), ("configs", Rules(s.TransitionRules)));
            components.Add(overriderNode);
        }
        var ctrlNode = Component("ZNACubismCtrl", out int ctrl);
        components.Add(ctrlNode);
        // The override and the model control refer to each other, so this half has to wait until
        // the control has its number.
        overriderNode?.Add("modelCtrl", Ref(ctrl));

        var quadComponents = new JsonArray
        {
            Component("MeshFilter", out int filter),
            Component("MeshRenderer", out int renderer),
        };
        // Written disabled because the model control enables it on waking, according to
        // disableRenderTexture.
        var rtNode = With(Component("ZNACubismRenderTexture", out int rt), ("enabled", false),
            ("cubismRendererController", Ref(controller)), ("meshRenderer", Ref(renderer)), ("meshFilter", Ref(filter)),
            ("rtWidth", s.TextureWidth), ("rtHeight", s.TextureHeight));
        quadComponents.Add(rtNode);

        // The control's node is already in the component array; With changes it in place, so these
        // keys still reach the output.
        With(ctrlNode, ("model", Ref(model)), ("rendererCtrl", Ref(controller)));
        if (s.EyeBlink) With(ctrlNode, ("eyeBlinkCtrl", Ref(eyes)), ("autoEyeBlinkCtrl", Ref(blink)));
        if (s.Mouth) With(ctrlNode, ("mouthCtrl", Ref(mouth)), ("autoMouthCtrl", Ref(autoMouth)), ("audioMouthCtrl", Ref(audioMouth)));
        With(ctrlNode, ("raycaster", Ref(raycaster)), ("cubismRenderTexture", Ref(rt)), ("animator", Ref(animator)),
            ("disableRenderTexture", !s.RenderTexture));
        if (overrider != 0) With(ctrlNode, ("transitionOverrider", Ref(overrider)));
        if (s.CurvesAsset is not null) With(ctrlNode, ("curvesCache", new JsonObject { ["asset"] = s.CurvesAsset }));
        if (s.Motions.Count > 0) With(ctrlNode, ("motionParams", Motions(s.Motions)));
        if (s.FallbackEmotionOffset != Vector3.Zero) With(ctrlNode, ("fallbackEmotionOffset", Vector(s.FallbackEmotionOffset)));

        var root = new JsonObject
        {
            ["name"] = name,
            ["active"] = false,
            ["components"] = components,
            ["children"] = new JsonArray
            {
                new JsonObject { ["name"] = ZNACubismModelFactory.RenderTextureObjectName, ["components"] = quadComponents },
            },
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Sets or replaces each key on the given object and returns that same object, so calls can be
    /// nested.
    /// </summary>
    private static JsonObject With(JsonObject o, params (string Key, JsonNode? Value)[] values)
    {
        foreach (var (k, v) in values) o[k] = v;
        return o;
    }

    private static JsonArray Vector(Vector3 v) => new(v.X, v.Y, v.Z);

    private static JsonArray Motions(IEnumerable<ZNACubismMotionParams> motions)
    {
        var a = new JsonArray();
        foreach (var m in motions)
        {
            var o = new JsonObject { ["motionName"] = m.motionName, ["readableName"] = m.readableName };
            // Flags are written only when true, while the three times are written for every
            // motion.
            if (m.keepMouth) o["keepMouth"] = true;
            if (m.isDefaultMotion) o["isDefaultMotion"] = true;
            o["loopStartTime"] = m.loopStartTime;
            o["emotionStartTime"] = m.emotionStartTime;
            o["emotionEndTime"] = m.emotionEndTime;
            if (m.hasCustomEmotionOffset)
            {
                o["hasCustomEmotionOffset"] = true;
                o["customEmotionOffset"] = Vector(m.customEmotionOffset);
            }
            a.Add(o);
        }
        return a;
    }

    /// <summary>
    /// A rule without override entries gets an empty array, and the override type is written as its
    /// enum name, not its number.
    /// </summary>
    private static JsonArray Rules(IEnumerable<ZNACubismMotionTransitionConfig> rules)
    {
        var a = new JsonArray();
        foreach (var r in rules)
        {
            var entries = new JsonArray();
            foreach (var e in r.overrideConfigs ?? [])
                entries.Add(new JsonObject { ["parID"] = e.parID, ["isPart"] = e.isPart, ["overrideType"] = e.overrideType.ToString(), ["factor"] = e.factor });
            a.Add(new JsonObject { ["fromMotion"] = r.fromMotion, ["toMotion"] = r.toMotion, ["overrideConfigs"] = entries });
        }
        return a;
    }
}
